-- Message ids of the game server, read from the enum game.MsgId of game.proto, which the development game
-- server follows too, so the numbers live in one place. Needs the descriptor set loaded into "pb".

local pb = require "pb"

-- "pb" gives enum names, not numbers: encode the name in a one-field message and read the varint back.
local function ValueOf(name)
    local bytes = pb.encode("game.MsgIdValue", { id = name })
    local value, shift = 0, 0
    for i = 2, #bytes do -- byte 1 is the field's tag
        local b = bytes:byte(i)
        value = value | ((b & 0x7f) << shift)
        if b < 0x80 then break end
        shift = shift + 7
    end
    return value
end

return {
    LoginRequest = ValueOf("LOGIN_REQUEST"),
    LoginReply = ValueOf("LOGIN_REPLY"),
    SpinRequest = ValueOf("SPIN_REQUEST"),
    SpinReply = ValueOf("SPIN_REPLY"),
}
