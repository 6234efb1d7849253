-- The heroes of the lobby's roster. A hero is one of the base heroes at one of its ranks; names are localization
-- keys, portraits are sprites of the heroes' atlas, and a hero stays locked until the player's camp reaches it.
local bases = {
  { key = "hero_ash_warden", portrait = "p1" }, { key = "hero_briar_witch", portrait = "p2" },
  { key = "hero_cinder_monk", portrait = "p3" }, { key = "hero_dune_runner", portrait = "p4" },
  { key = "hero_ember_knight", portrait = "p5" }, { key = "hero_frost_archer", portrait = "p6" },
  { key = "hero_gale_dancer", portrait = "p7" }, { key = "hero_hollow_seer", portrait = "p8" },
  { key = "hero_iron_bard", portrait = "p1" }, { key = "hero_jade_lancer", portrait = "p2" },
  { key = "hero_kiln_smith", portrait = "p3" }, { key = "hero_lantern_thief", portrait = "p4" },
  { key = "hero_moss_druid", portrait = "p5" }, { key = "hero_night_falcon", portrait = "p6" },
  { key = "hero_oak_guard", portrait = "p7" }, { key = "hero_pyre_mage", portrait = "p8" },
  { key = "hero_quill_sage", portrait = "p1" }, { key = "hero_river_scout", portrait = "p2" },
  { key = "hero_salt_captain", portrait = "p3" }, { key = "hero_thorn_hunter", portrait = "p4" },
}

local ranks = 15
local lockedFromRank = 11

return {
  bases = bases,
  ranks = ranks,
  lockedFromRank = lockedFromRank,
  -- Experience needed for the next level: the bar of a hero fills towards it.
  xpPerLevel = 120,
}
