-- wrk script: form posts as the game sends them. PATH_KIND picks the endpoint (from the environment):
-- submit, register, safecode or best. Call signs Bench000..Bench511, scores random.
local kind = os.getenv("POST_KIND") or "submit"
local paths = {
  submit = "/novaspire/InsertHighScore.php",
  register = "/novaspire/InsertCallSign.php",
  safecode = "/novaspire/getSafeCode.php",
  best = "/novaspire/GetHighScore.php",
}
local path = paths[kind]
local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
local next_name = 0

setup = function(thread)
  thread:set("seed", math.random(1, 1000000))
end

init = function(args)
  math.randomseed(seed or 1)
end

request = function()
  local name
  if kind == "register" then
    name = string.format("Bench%03d", next_name % 512)
    next_name = next_name + 1
  else
    name = string.format("Bench%03d", math.random(0, 511))
  end
  local body = "pilotCallSignPost=" .. name
  if kind == "submit" then
    body = body .. "&ScorePost=" .. math.random(0, 2000000000)
  end
  return wrk.format("POST", path, headers, body)
end

done = function(summary, latency, requests)
  local errors = summary.errors.connect + summary.errors.read + summary.errors.write
    + summary.errors.status + summary.errors.timeout
  io.write(string.format("RESULT %d %.3f %.3f %.3f %d\n", summary.requests, summary.duration / 1e6,
    latency:percentile(50) / 1000, latency:percentile(99) / 1000, errors))
end
