-- The scripts' side of the game lifecycle: takes the login data and answers the common analytics fields.
local GameManagerScript = {}

function GameManagerScript.StartPlayerLogin(self, args)
  local login = args[0]
  if login then
    app.player.userId = login.UserId
    app.player.district = login.District
  end
  self.started = (self.started or 0) + 1
end

function GameManagerScript.GetBICommonData(self)
  local data = Engine.Map()
  data.admin = false
  data.user_id = app.player.userId
  return data
end

return GameManagerScript
