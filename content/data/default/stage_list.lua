-- The stages of the lobby's carousel. The chosen stage gives the battle its seed and the battle's stage to fight on
-- (the battle's default stage where none is named).
return {
  { key = "stage_ember_road", seed = 20240611, level = 1 },
  { key = "stage_ashen_ford", seed = 31337, level = 4, battle = "skirmish" },
  { key = "stage_briar_hollow", seed = 4242, level = 8, battle = "meadow" },
  { key = "stage_cinder_pass", seed = 90210, level = 12, battle = "skirmish" },
  { key = "stage_frost_gate", seed = 777, level = 16, battle = "meadow" },
  { key = "stage_hollow_keep", seed = 1234567, level = 20, battle = "skirmish" },
  { key = "stage_salt_marsh", seed = 8675309, level = 25, battle = "meadow" },
  { key = "stage_pyre_summit", seed = 55555, level = 30, battle = "skirmish" },
}
