-- The stages of the lobby's carousel. The chosen stage gives the battle its seed.
return {
  { key = "stage_ember_road", seed = 20240611, level = 1 },
  { key = "stage_ashen_ford", seed = 31337, level = 4 },
  { key = "stage_briar_hollow", seed = 4242, level = 8 },
  { key = "stage_cinder_pass", seed = 90210, level = 12 },
  { key = "stage_frost_gate", seed = 777, level = 16 },
  { key = "stage_hollow_keep", seed = 1234567, level = 20 },
  { key = "stage_salt_marsh", seed = 8675309, level = 25 },
  { key = "stage_pyre_summit", seed = 55555, level = 30 },
}
