---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class UI.BI.BIBtnClick : UI.BI.BIUIInteractionBase
UI = UI or {}
UI.BI = UI.BI or {}
UI.BI.BIBtnClick = {}

---@class UI.BI.BIToggleOn : UI.BI.BIUIInteractionBase
---@field clickOnly boolean
---@field trackToggleOnOnly boolean
---@field appendToggleStatus boolean
UI = UI or {}
UI.BI = UI.BI or {}
UI.BI.BIToggleOn = {}

---@class UI.BI.BIUIInteractionBase : Engine.Behaviour
---@field uniqueName string
---@field parameter string
UI = UI or {}
UI.BI = UI.BI or {}
UI.BI.BIUIInteractionBase = {}
function UI.BI.BIUIInteractionBase:SendEvent() end

---repeats OnShoot while the button is held
---@class UI.Components.ButtonShooter : Engine.Behaviour
---@field OnShoot Engine.UI.UIEvent
---@field OnBegin Engine.UI.UIEvent
---@field OnEnd Engine.UI.UIEvent
---@field shootOnFirstClick boolean
---@field shootDelay number
---@field shootSpeed number
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.ButtonShooter = {}
function UI.Components.ButtonShooter:ForceEnd() end
---@param eventData Engine.PointerEventData
function UI.Components.ButtonShooter:OnPointerDown(eventData) end
---@param eventData Engine.PointerEventData
function UI.Components.ButtonShooter:OnPointerUp(eventData) end

---a search field and a sort dropdown; onSearchInputChange hears each distinct lower-cased text once
---@class UI.Components.SearchBar : Engine.Behaviour
---@field inputField Engine.UI.InputField
---@field searchWhileTypingDelay number
---@field onSearchInputChange fun(obj: string)
---@field onSortChanged fun(obj: integer)
---@field onModeChanged fun(obj: boolean)
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.SearchBar = {}
---@param options string[]
---@param initIndex integer
function UI.Components.SearchBar:InitDropDown(options, initIndex) end
---@param index integer
function UI.Components.SearchBar:OnDropDownValueChanged(index) end
---@return string
function UI.Components.SearchBar:GetText() end
function UI.Components.SearchBar:ResetInput() end
---@param text string
function UI.Components.SearchBar:OnValueChanged(text) end
function UI.Components.SearchBar:OnClickedToggleButton() end
---@param text string
function UI.Components.SearchBar:OnEndEditing(text) end
---@param text string
function UI.Components.SearchBar:OnSelect(text) end
---@param text string
function UI.Components.SearchBar:OnDeselect(text) end

---a whole number between Min and Max stepped by buttons (held buttons repeat); Value is clamped
---@class UI.Components.Spinner : Engine.Behaviour
---@field Min integer
---@field Max integer
---@field Step integer
---@field Value integer
---@field FasterStep boolean
---@field HoldButton boolean
---@field PlusButton any
---@field MinusButton any
---@field HoldStartDelay number
---@field HoldChangeDelay number
---@field onValueChangeInt Engine.UI.UIEvent<integer>
---@field onEndEditInt Engine.UI.UIEvent<integer>
---@field onPlusClick Engine.UI.UIEvent
---@field onMinusClick Engine.UI.UIEvent
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.Spinner = {}
---@param multiplier integer
function UI.Components.Spinner:Plus(multiplier) end
---@param multiplier integer
function UI.Components.Spinner:Minus(multiplier) end
function UI.Components.Spinner:OnMinusClick() end
function UI.Components.Spinner:OnPlusClick() end
---@param eventData Engine.PointerEventData
function UI.Components.Spinner:OnPlusButtonDown(eventData) end
---@param eventData Engine.PointerEventData
function UI.Components.Spinner:OnPlusButtonUp(eventData) end
---@param eventData Engine.PointerEventData
function UI.Components.Spinner:OnMinusButtonDown(eventData) end
---@param eventData Engine.PointerEventData
function UI.Components.Spinner:OnMinusButtonUp(eventData) end

---@class UI.Components.TabController : Engine.Behaviour
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.TabController = {}
---@return Engine.UI.Toggle[]
function UI.Components.TabController:GetTabs() end
---@param tabIndex integer
---@return boolean
function UI.Components.TabController:IsTabOn(tabIndex) end
---@param tabIndex integer
function UI.Components.TabController:GoToTab(tabIndex) end

---@class UI.Components.TabTextColorHelper : Engine.Behaviour
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.TabTextColorHelper = {}

---@class UI.Components.UIFollowWorld : Engine.Behaviour
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UIFollowWorld = {}
function UI.Components.UIFollowWorld:StopFollow() end
---@param target Engine.Transform
---@param mainCamera Engine.Camera
function UI.Components.UIFollowWorld:StartFollowTransform(target, mainCamera) end
---@param target Engine.Vector3
---@param mainCamera Engine.Camera
function UI.Components.UIFollowWorld:StartFollowPosition(target, mainCamera) end

---a filled bar with optional text; TextFunc may be one of the class's Text* operations or a script function of the bar
---@class UI.Components.UIProgressBarC : Engine.Behaviour
---@field CanExceedMax boolean
---@field Max integer
---@field Value number
---@field BarImage Engine.UI.Image
---@field Type UI.Components.ProgressbarCTypes
---@field TextType UI.Components.ProgressbarCTextTypes
---@field TextFunc fun(arg: UI.Components.UIProgressBarC): string
---@field BarText Engine.UI.Text
---@field showMax boolean
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UIProgressBarC = {}
function UI.Components.UIProgressBarC:Refresh() end
---@param bar UI.Components.UIProgressBarC
---@return string
function UI.Components.UIProgressBarC.TextNone(bar) end
---@param bar UI.Components.UIProgressBarC
---@return string
function UI.Components.UIProgressBarC.TextPercent(bar) end
---@param bar UI.Components.UIProgressBarC
---@return string
function UI.Components.UIProgressBarC.TextRange(bar) end
---@param bar UI.Components.UIProgressBarC
---@return string
function UI.Components.UIProgressBarC.TextMax(bar) end

---@class UI.Components.UIRectViewPort : Engine.Behaviour
---@field ScreenPosition Engine.Vector2 (read-only)
---@field LocalPoint Engine.Vector2 (read-only)
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UIRectViewPort = {}
---@param toConvert Engine.Vector2
---@return Engine.Vector3
function UI.Components.UIRectViewPort:Convert(toConvert) end

---@class UI.Components.UIScrollbar : Engine.Behaviour
---@field onValueChanged fun(obj: number)
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UIScrollbar = {}
---@param steps integer
function UI.Components.UIScrollbar:SetNumberOfSteps(steps) end
---@param value number
function UI.Components.UIScrollbar:SetInitialValue(value) end

---moves a grid sideways by whole columns; onMoveComplete hears the column reached
---@class UI.Components.UIScroller : Engine.Behaviour
---@field TotalColumns integer (read-only)
---@field onMoveComplete Engine.UI.UIEvent<integer>
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UIScroller = {}
function UI.Components.UIScroller:Init() end
function UI.Components.UIScroller:ResetToLeftMost() end
---@param delta integer
function UI.Components.UIScroller:UpdateLoopableScroller(delta) end
function UI.Components.UIScroller:MoveLeft() end
function UI.Components.UIScroller:MoveLeftAll() end
function UI.Components.UIScroller:MoveRight() end
function UI.Components.UIScroller:MoveRightAll() end
---@param columnIndex integer
function UI.Components.UIScroller:MoveToColumn(columnIndex) end
---@param content Engine.SceneObject
function UI.Components.UIScroller:AddContent(content) end
function UI.Components.UIScroller:RemoveAllContent() end
---@return integer
function UI.Components.UIScroller:GetContentCount() end
---@return Engine.RectTransform
function UI.Components.UIScroller:GetContent() end

---@class UI.Components.UISlider : Engine.Behaviour
---@field Value number
---@field onValueChanged fun()
UI = UI or {}
UI.Components = UI.Components or {}
UI.Components.UISlider = {}
---@param minValue number
---@param maxValue number
---@param stepValue number
---@return UI.Components.UISlider
function UI.Components.UISlider:InitValues(minValue, maxValue, stepValue) end
---@param wholeNumbers boolean
---@return UI.Components.UISlider
function UI.Components.UISlider:SetIntegerOnly(wholeNumbers) end

UI = UI or {}
UI.Components = UI.Components or {}
---@enum UI.Components.ProgressbarCTextTypes
UI.Components.ProgressbarCTextTypes = {
  None = 0,
  Percent = 1,
  Range = 2,
}

UI = UI or {}
UI.Components = UI.Components or {}
---@enum UI.Components.ProgressbarCTypes
UI.Components.ProgressbarCTypes = {
  Text = 0,
  NoText = 1,
}
