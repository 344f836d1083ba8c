-- The players' load of bench/engines-wrk.sh, one connection a thread (wrk -tN -cN), so each thread's next request may
-- follow from its last answer. QV_SESSIONS names a file of session ids, one a line; QV_LOAD is "userdata" (GetUserData
-- of a random player) or "mixed": a third each GetUserData, a purchase of the cheapest hangar (bought while the
-- balance lasts, refused after), and a transfer code of one diamond made by one player and confirmed and cashed out by
-- another. A mixed call is one to three requests; done() prints the calls counted over all threads.
local sessions = {}
for line in io.lines(os.getenv("QV_SESSIONS")) do
  sessions[#sessions + 1] = line
end
local mixed = os.getenv("QV_LOAD") == "mixed"
local form = { ["Content-Type"] = "application/x-www-form-urlencoded" }
local threads = {}
local next_id = 0

function setup(thread)
  next_id = next_id + 1
  thread:set("id", next_id)
  threads[#threads + 1] = thread
end

calls = 0
local code, receiver, step = nil, nil, nil

function init(args)
  math.randomseed(os.time() * 1000 + (id or 0) * 7919 + math.floor(os.clock() * 1e6))
end

local giver = 1
local function player() giver = math.random(#sessions); return sessions[giver] end
-- Anyone but the player who made the code.
local function other() return sessions[(giver + math.random(#sessions - 1) - 1) % #sessions + 1] end

local function post(command, session, rest)
  return wrk.format("POST", "/request-" .. command, form, "SessionID=" .. session .. "&lang=en" .. (rest or ""))
end

local awaiting = false

function request()
  -- A request whose answer never came (the connection was opened again) ends the call it belonged to.
  if awaiting then
    step = nil
  end
  awaiting = true
  if step then
    return post("ConfirmSafeCode", receiver, "&code=" .. code .. "&flag=" .. step)
  end
  calls = calls + 1
  local roll = mixed and math.random(3) or 1
  if roll == 1 then
    return post("GetUserData", player())
  elseif roll == 2 then
    return post("CreateStructure", player(), "&structureID=1&userHangarID=0")
  end
  step = "generate"
  return post("GenerateSafeCode", player(), "&amount=1")
end

function response(status, headers, body)
  awaiting = false
  if step == "generate" then
    code = body:match('"CodeData":{[^}]*"Code":"([^"]+)"')
    if code then
      receiver = other()
      step = "CONFIRM"
    else
      step = nil
    end
  elseif step == "CONFIRM" then
    step = "CASHOUT"
  elseif step == "CASHOUT" then
    step = nil
  end
end

function done(summary, latency, requests)
  local total = 0
  for _, thread in ipairs(threads) do
    total = total + thread:get("calls")
  end
  io.write(string.format("calls %d\n", total))
end
