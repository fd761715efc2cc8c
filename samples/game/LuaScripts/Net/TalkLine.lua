-- One line of text showing what the talk server says, over the host's WebSocket channel.

local TalkLine = {}

local WebSocket = CS.Kavrogame.KavroWebSocketManager
local show = function(_) end

-- Event types of the channel: opened, closed, error, message.
local OPEN, CLOSE, ERROR, MESSAGE = 1, 2, 10, 20

local function OnEvent(eventType, code, text)
    if eventType == OPEN then
        show("Talk: connected")
        WebSocket.SendMsg("hello from the sample game", false)
    elseif eventType == MESSAGE then
        print("talk line: " .. text)
        show("Talk: " .. text)
    elseif eventType == CLOSE then
        show("Talk: closed")
    elseif eventType == ERROR then
        print("talk line error " .. code .. ": " .. text)
        show("Talk: error " .. code)
    end
end

-- Connects to the talk server at url; texts go to showFunction.
function TalkLine.Start(url, showFunction)
    show = showFunction
    show("Talk: connecting...")
    WebSocket.StartWebSocket(url, OnEvent, 16)
end

return TalkLine
