-- wrk: a day's mix. 80 % of the requests read the leaderboard with its own row
-- (GET /v1/boards/…, signed in as one of the STORED players), 20 % send a score, from a pool of
-- PLAYERS players of whom a tenth are new (numbers above STORED, new in each ROUND): a stored
-- player to the leaderboard (POST /v1/scores, signed in), a new one to the records address. Seeded player i is b0000000-0000-4000-8000-<i> with the token "bench-i".
-- With BOARD=1 every request is a board read, with SCORES=1 a stored player's leaderboard score.
-- Wrong answers are counted and reported.
local round = tonumber(os.getenv("ROUND") or "0")
local stored = tonumber(os.getenv("STORED") or "1000000")
local pool = tonumber(os.getenv("PLAYERS") or "1000000")
local boardOnly = os.getenv("BOARD") == "1"
local scoresOnly = os.getenv("SCORES") == "1"
local threads = {}

function setup(thread)
  thread:set("id", #threads + 1)
  table.insert(threads, thread)
end

function init(args)
  math.randomseed(round * 1000 + id)
  bad = 0
end

function request()
  if not scoresOnly and (boardOnly or math.random() < 0.8) then
    local i = math.random(0, stored - 1)
    return wrk.format("GET", "/v1/boards/zorniks-best-score", { ["Authorization"] = "Bearer bench-" .. i })
  end
  -- A stored player sends a leaderboard score, signed in; a new one (not signed in) a record.
  local i = math.random(0, pool - 1)
  if scoresOnly or i < pool - pool / 10 then
    i = i % stored
    return wrk.format("POST", "/v1/scores", { ["Authorization"] = "Bearer bench-" .. i, ["Content-Type"] = "application/json" },
      string.format('{"board":"zorniks-best-score","score":%d}', math.random(0, 1337)))
  end
  local user = string.format("%08x-%04x-4000-c000-%012d", round, id, i)
  return wrk.format("GET", string.format("/index.php?user=%s&record=%d&game=zorniks", user, math.random(0, 1337)))
end

function response(status, headers, body)
  if status ~= 200 or not (body:sub(1, 8) == "Records," or body:sub(1, 9) == '{"board":') then
    bad = bad + 1
    if bad == 1 then io.stderr:write(string.format("first wrong answer: %d %s\n", status, body:sub(1, 200))) end
  end
end

function done(summary, latency, requests)
  local total = 0
  for _, t in ipairs(threads) do total = total + t:get("bad") end
  io.write(string.format("wrong answers: %d\n", total))
end
