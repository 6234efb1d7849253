-- Entry module of the game's scripts; the game's own code replaces this placeholder.
local Main = {}
return Main
