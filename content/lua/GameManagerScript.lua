-- The scripts' side of the game lifecycle: takes the login data and answers the common analytics fields.
local GameManagerScript = {}

function GameManagerScript.StartPlayerLogin(self, args)
  local login = args[0]
  if login then
    app.player.userId = login.UserId
    app.player.district = login.District
    app.player.districtName = login.DistrictName
    app.player.token = login.Token
    app.profile.Save(app.profile.FromPlayer(app.player, login.DataVariant))
  end
  self.started = (self.started or 0) + 1
  GameManagerScript.CloseStartScreen()
  if app.lobby then
    app.lobby:Show(app.player)
  end
end

-- The start scene's screens go once the game runs; a restart loads them again.
function GameManagerScript.CloseStartScreen()
  local splash = Engine.SceneObject.Find("SplashScreen")
  if splash then
    Engine.Object.Destroy(splash.Transform.Root.SceneObject)
  end
end

function GameManagerScript.GetBICommonData(self)
  local data = Engine.Map()
  data.admin = false
  data.user_id = app.player.userId
  return data
end

return GameManagerScript
