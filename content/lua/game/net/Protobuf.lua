-- The game messages' wire format, driven by the schema the content builder writes from the .proto
-- files. encode and decode raise an error naming the message (and field or byte) on bad values and
-- on damaged bytes; callers that handle data from the network call them through pcall.

local Protobuf = {}

local byte, char, sub, pack, unpack = string.byte, string.char, string.sub, string.pack, string.unpack
local concat = table.concat
local mathtype, tointeger = math.type, math.tointeger

local MaxDepth = 64

local VARINT, I64, LEN, I32 = 0, 1, 2, 5

-- Wire type of each scalar and message kind.
local wireOf = {
  int32 = VARINT, int64 = VARINT, uint32 = VARINT, uint64 = VARINT, sint32 = VARINT, sint64 = VARINT,
  bool = VARINT, enum = VARINT,
  fixed64 = I64, sfixed64 = I64, double = I64,
  fixed32 = I32, sfixed32 = I32, float = I32,
  string = LEN, bytes = LEN, message = LEN,
}

local schema
local lookups = {}

local function messageInfo(name)
  local info = lookups[name]
  if info then return info end
  if schema == nil then schema = require("game.net.ProtoSchema") end
  local fields = schema.messages[name]
  if fields == nil then error("Protobuf: unknown message '" .. tostring(name) .. "'", 3) end
  info = { name = name, fields = fields, byNumber = {}, byName = {} }
  for _, f in ipairs(fields) do
    info.byNumber[f.number] = f
    info.byName[f.name] = f
  end
  lookups[name] = info
  return info
end

-- ---- encoding --------------------------------------------------------------------------------

local function varint(out, n)
  while true do
    local b = n & 0x7F
    n = n >> 7
    if n == 0 then
      out[#out + 1] = char(b)
      return
    end
    out[#out + 1] = char(b | 0x80)
  end
end

local function integer(value, where, low, high)
  if mathtype(value) ~= "integer" then
    local i = type(value) == "number" and tointeger(value) or nil
    if i == nil then error("Protobuf.encode " .. where .. ": integer expected, got " .. tostring(value), 0) end
    value = i
  end
  if low and (value < low or value > high) then
    error("Protobuf.encode " .. where .. ": " .. value .. " is outside " .. low .. ".." .. high, 0)
  end
  return value
end

local encodeMessage

-- Appends one value without its tag.
local function encodeValue(out, f, value, where, depth)
  local t = f.type
  if t == "int32" or t == "enum" then
    varint(out, integer(value, where, -0x80000000, 0x7FFFFFFF))
  elseif t == "uint32" then
    varint(out, integer(value, where, 0, 0xFFFFFFFF))
  elseif t == "int64" or t == "uint64" then
    varint(out, integer(value, where))
  elseif t == "sint32" then
    local n = integer(value, where, -0x80000000, 0x7FFFFFFF)
    varint(out, (n << 1) ~ -(n >> 63))
  elseif t == "sint64" then
    local n = integer(value, where)
    varint(out, (n << 1) ~ -(n >> 63))
  elseif t == "bool" then
    if type(value) ~= "boolean" then error("Protobuf.encode " .. where .. ": boolean expected, got " .. tostring(value), 0) end
    out[#out + 1] = value and "\1" or "\0"
  elseif t == "fixed32" then
    out[#out + 1] = pack("<I4", integer(value, where, 0, 0xFFFFFFFF))
  elseif t == "sfixed32" then
    out[#out + 1] = pack("<i4", integer(value, where, -0x80000000, 0x7FFFFFFF))
  elseif t == "fixed64" or t == "sfixed64" then
    out[#out + 1] = pack("<i8", integer(value, where))
  elseif t == "float" or t == "double" then
    if type(value) ~= "number" then error("Protobuf.encode " .. where .. ": number expected, got " .. tostring(value), 0) end
    out[#out + 1] = pack(t == "float" and "<f" or "<d", value)
  elseif t == "string" or t == "bytes" then
    if type(value) ~= "string" then error("Protobuf.encode " .. where .. ": string expected, got " .. tostring(value), 0) end
    if t == "string" and utf8.len(value) == nil then error("Protobuf.encode " .. where .. ": text is not UTF-8", 0) end
    varint(out, #value)
    out[#out + 1] = value
  else
    if type(value) ~= "table" then error("Protobuf.encode " .. where .. ": table expected, got " .. tostring(value), 0) end
    local body = encodeMessage(messageInfo(f.typeName), value, depth + 1)
    varint(out, #body)
    out[#out + 1] = body
  end
end

local function isDefault(f, value)
  local t = f.type
  if t == "message" then return false end
  if t == "string" or t == "bytes" then return value == "" end
  if t == "bool" then return value == false end
  return value == 0
end

encodeMessage = function(info, values, depth)
  if depth > MaxDepth then error("Protobuf.encode " .. info.name .. ": nested deeper than " .. MaxDepth, 0) end
  for key in pairs(values) do
    if info.byName[key] == nil then error("Protobuf.encode " .. info.name .. ": no field '" .. tostring(key) .. "'", 0) end
  end
  local out = {}
  for _, f in ipairs(info.fields) do
    local value = values[f.name]
    local where = info.name .. "." .. f.name
    if value ~= nil then
      if f.repeated then
        if type(value) ~= "table" then error("Protobuf.encode " .. where .. ": list expected, got " .. tostring(value), 0) end
        if f.packed then
          if #value > 0 then
            local items = {}
            for i = 1, #value do encodeValue(items, f, value[i], where .. "[" .. i .. "]", depth) end
            local body = concat(items)
            varint(out, (f.number << 3) | LEN)
            varint(out, #body)
            out[#out + 1] = body
          end
        else
          local tag = (f.number << 3) | wireOf[f.type]
          for i = 1, #value do
            varint(out, tag)
            encodeValue(out, f, value[i], where .. "[" .. i .. "]", depth)
          end
        end
      elseif not isDefault(f, value) then
        varint(out, (f.number << 3) | wireOf[f.type])
        encodeValue(out, f, value, where, depth)
      end
    end
  end
  return concat(out)
end

-- The wire bytes of message `name` holding the fields of `values` (missing fields are their defaults).
function Protobuf.encode(name, values)
  if type(values) ~= "table" then error("Protobuf.encode " .. tostring(name) .. ": table expected, got " .. tostring(values), 2) end
  return encodeMessage(messageInfo(name), values, 1)
end

-- ---- decoding --------------------------------------------------------------------------------

local function fail(name, pos, what)
  error("Protobuf.decode " .. name .. ": " .. what .. " at byte " .. pos, 0)
end

local function readVarint(s, pos, limit, name)
  local result, shift = 0, 0
  for _ = 1, 10 do
    if pos > limit then fail(name, pos, "truncated varint") end
    local b = byte(s, pos)
    pos = pos + 1
    result = result | ((b & 0x7F) << shift)
    if b < 0x80 then return result, pos end
    shift = shift + 7
  end
  fail(name, pos, "varint longer than 10 bytes")
end

local function int32(n)
  n = n & 0xFFFFFFFF
  if n >= 0x80000000 then return n - 0x100000000 end
  return n
end

local function skip(s, pos, limit, wire, name)
  if wire == VARINT then
    local _, after = readVarint(s, pos, limit, name)
    return after
  elseif wire == I64 then
    if pos + 8 > limit + 1 then fail(name, pos, "truncated 8-byte field") end
    return pos + 8
  elseif wire == I32 then
    if pos + 4 > limit + 1 then fail(name, pos, "truncated 4-byte field") end
    return pos + 4
  elseif wire == LEN then
    local length, after = readVarint(s, pos, limit, name)
    if length < 0 or length > limit - after + 1 then fail(name, pos, "length " .. length .. " past the end") end
    return after + length
  end
  fail(name, pos, "unsupported wire type " .. wire)
end

local decodeMessage

-- Reads one value of field f whose bytes start at pos; answers the value and the position after it.
local function decodeValue(s, pos, limit, f, name, depth)
  local t = f.type
  if wireOf[t] == VARINT then
    local n
    n, pos = readVarint(s, pos, limit, name)
    if t == "int32" or t == "enum" then return int32(n), pos end
    if t == "uint32" then return n & 0xFFFFFFFF, pos end
    if t == "sint32" then return int32((n >> 1) ~ -(n & 1)), pos end
    if t == "sint64" then return (n >> 1) ~ -(n & 1), pos end
    if t == "bool" then return n ~= 0, pos end
    return n, pos
  elseif wireOf[t] == I32 then
    if pos + 4 > limit + 1 then fail(name, pos, "truncated 4-byte field") end
    local fmt = t == "fixed32" and "<I4" or t == "sfixed32" and "<i4" or "<f"
    return (unpack(fmt, s, pos)), pos + 4
  elseif wireOf[t] == I64 then
    if pos + 8 > limit + 1 then fail(name, pos, "truncated 8-byte field") end
    return (unpack(t == "double" and "<d" or "<i8", s, pos)), pos + 8
  end
  local length, start = readVarint(s, pos, limit, name)
  if length < 0 or length > limit - start + 1 then fail(name, pos, "length " .. length .. " past the end") end
  local stop = start + length - 1
  if t == "message" then return decodeMessage(messageInfo(f.typeName), s, start, stop, depth + 1), stop + 1 end
  local text = sub(s, start, stop)
  if t == "string" and utf8.len(text) == nil then fail(name, pos, "text of " .. f.name .. " is not UTF-8") end
  return text, stop + 1
end

local function defaultOf(f)
  if f.repeated then return {} end
  local t = f.type
  if t == "message" then return nil end
  if t == "string" or t == "bytes" then return "" end
  if t == "bool" then return false end
  if t == "float" or t == "double" then return 0.0 end
  return 0
end

decodeMessage = function(info, s, pos, limit, depth)
  local name = info.name
  if depth > MaxDepth then fail(name, pos, "nested deeper than " .. MaxDepth) end
  local result = {}
  for _, f in ipairs(info.fields) do result[f.name] = defaultOf(f) end
  while pos <= limit do
    local tag
    tag, pos = readVarint(s, pos, limit, name)
    local number, wire = tag >> 3, tag & 7
    if number == 0 then fail(name, pos, "field number 0") end
    local f = info.byNumber[number]
    -- A field of another wire type than the schema's is someone else's field: skipped like an unknown one.
    if f == nil or (wire ~= wireOf[f.type] and not (f.repeated and wire == LEN)) then
      pos = skip(s, pos, limit, wire, name)
    elseif f.repeated and wire == LEN and wireOf[f.type] ~= LEN then
      -- A packed run; senders may pack or not, readers take both.
      local length, start = readVarint(s, pos, limit, name)
      if length > limit - start + 1 then fail(name, pos, "length " .. length .. " past the end") end
      local stop = start + length - 1
      local list = result[f.name]
      local at = start
      while at <= stop do
        list[#list + 1], at = decodeValue(s, at, stop, f, name, depth)
      end
      pos = stop + 1
    elseif f.repeated then
      local list = result[f.name]
      list[#list + 1], pos = decodeValue(s, pos, limit, f, name, depth)
    else
      -- A field sent twice keeps the later value (the game's senders never send one twice).
      result[f.name], pos = decodeValue(s, pos, limit, f, name, depth)
    end
  end
  return result
end

-- The fields of message `name` read from the wire bytes `bytes`, every field present (defaults for
-- those not sent; message fields not sent are nil).
function Protobuf.decode(name, bytes)
  if type(bytes) ~= "string" then error("Protobuf.decode " .. tostring(name) .. ": string expected, got " .. tostring(bytes), 2) end
  return decodeMessage(messageInfo(name), bytes, 1, #bytes, 1)
end

return Protobuf
