-- wrk: records submissions from random players of a pool (PLAYERS, default 100000) with random
-- scores; answers that are not a records line are counted and reported at the end.
local pool = tonumber(os.getenv("PLAYERS") or "100000")
local threads = {}

function setup(thread)
  thread:set("id", #threads + 1)
  table.insert(threads, thread)
end

function init(args)
  math.randomseed(os.time() * 1000 + id)
  bad = 0
end

function request()
  local path = string.format("/index.php?user=6e1c0a2b-0000-4000-8000-%012d&record=%d&game=zorniks",
    math.random(0, pool - 1), math.random(0, 1000000))
  return wrk.format("GET", path)
end

function response(status, headers, body)
  if status ~= 200 or body:sub(1, 8) ~= "Records," then bad = bad + 1 end
end

function done(summary, latency, requests)
  local total = 0
  for _, t in ipairs(threads) do total = total + t:get("bad") end
  io.write(string.format("answers that were not a records line: %d\n", total))
end
