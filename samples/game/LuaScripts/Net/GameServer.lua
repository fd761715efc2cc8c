-- The sample's dialogue with the game server through the host's request queue: log in, then spin with the
-- player id and session token of the login. Every reply comes to one receive function; after an error the
-- queue stays blocked until ResertQueue, which the sample calls before it tries again.

local pb = require "pb"
local MsgId = require "Net.MsgId"

local GameServer = {}

local HttpManager = CS.Kavrogame.HttpManager
local SYMBOLS = { "A", "K", "Q", "J", "7", "*" }
local COLUMNS = 5

local url = ""
local session = { pid = 0, token = "", coins = 0 }
local onStatus = function(_) end
local onBoard = function(_) end

local function BoardText(symbols)
    local rows, row = {}, {}
    for i, symbol in ipairs(symbols) do
        row[#row + 1] = SYMBOLS[symbol + 1] or "?"
        if i % COLUMNS == 0 then
            rows[#rows + 1] = table.concat(row, "  ")
            row = {}
        end
    end
    return table.concat(rows, "\n")
end

local function OnLogin(data)
    local reply = assert(pb.decode("game.LoginReply", data))
    session.pid, session.token, session.coins = reply.user_id, reply.token, reply.coins
    print("game server: logged in as " .. reply.nickname)
    onStatus(reply.nickname .. "  Coins: " .. session.coins)
    GameServer.Spin()
end

local function OnSpin(data)
    local reply = assert(pb.decode("game.SpinReply", data))
    session.coins = reply.coins
    local board = BoardText(reply.symbols)
    print("game server: spin won " .. reply.win .. ", board " .. board:gsub("\n", " / "))
    onBoard(board)
    onStatus("Win: " .. reply.win .. "  Coins: " .. reply.coins)
end

local function OnReceive(errorCode, msgId, data)
    if errorCode ~= 0 then
        print("game server: error " .. errorCode .. " for message " .. msgId)
        onStatus("Server error " .. errorCode .. ": " .. HttpManager.Instance.Error)
        if msgId == MsgId.LoginReply then session.token = "" end
        HttpManager.ResertQueue()
        return
    end
    if msgId == MsgId.LoginReply then OnLogin(data)
    elseif msgId == MsgId.SpinReply then OnSpin(data)
    end
end

local function Login()
    local request = pb.encode("game.LoginRequest", { device_id = "sample", version = "1.0.0", platform = 1 })
    HttpManager.CreateHttpRequest(url, MsgId.LoginRequest, request, false, 0, "")
end

-- Starts the dialogue with the server at serverUrl; status and board texts go to the two functions.
function GameServer.Start(serverUrl, statusFunction, boardFunction)
    url, onStatus, onBoard = serverUrl, statusFunction, boardFunction
    session = { pid = 0, token = "", coins = 0 }
    HttpManager.SetReceiveAction(OnReceive)
    onStatus("Logging in...")
    Login()
end

-- Spins at a bet of 100, logging in first when there is no session.
function GameServer.Spin()
    if url == "" then return end
    if session.token == "" then
        Login()
        return
    end
    local request = pb.encode("game.SpinRequest", { bet = 100 })
    HttpManager.CreateHttpRequest(url, MsgId.SpinRequest, request, false, session.pid, session.token)
end

return GameServer
