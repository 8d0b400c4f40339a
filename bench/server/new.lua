-- wrk: every request a new player sends a score to the records address. ROUND (a number) keeps
-- the players of one round apart from every other's; answers that are not a records line are
-- counted and reported at the end.
local round = tonumber(os.getenv("ROUND") or "0")
local threads = {}

function setup(thread)
  thread:set("id", #threads + 1)
  table.insert(threads, thread)
end

function init(args)
  math.randomseed(round * 1000 + id)
  n = 0
  bad = 0
end

function request()
  n = n + 1
  return wrk.format("GET", string.format("/index.php?user=%08x-%04x-4000-a000-%012x&record=%d&game=zorniks",
    round, id, n, math.random(0, 1337)))
end

function response(status, headers, body)
  if status ~= 200 or body:sub(1, 8) ~= "Records," then
    bad = bad + 1
    if bad == 1 then io.stderr:write(string.format("first wrong answer: %d %s\n", status, body:sub(1, 200))) end
  end
end

function done(summary, latency, requests)
  local total = 0
  for _, t in ipairs(threads) do total = total + t:get("bad") end
  io.write(string.format("wrong answers: %d\n", total))
end
