-- wrk script: posts the signed goals of a file written by `ClubServer.Bench sign`, each once.
-- usage: wrk -t T -c C -d D -s bench/club-posts.lua URL -- GOALS.tsv T
-- Each of the T threads takes every T-th line; a line is the path and query, a tab, and the body.
local next_id = 0

function setup(thread)
  thread:set("id", next_id)
  next_id = next_id + 1
end

function init(args)
  local threads = tonumber(args[2])
  requests = {}
  local line_number = 0
  for line in io.lines(args[1]) do
    if line_number % threads == id then
      local path, body = line:match("^([^\t]+)\t(.*)$")
      requests[#requests + 1] = wrk.format("POST", path, { ["Content-Type"] = "application/json", ["X-Varnix-Ticket"] = "" }, body)
    end
    line_number = line_number + 1
  end
  position = 0
end

function request()
  position = position + 1
  -- Past the end the goals repeat and are answered 409, which wrk counts as non-2xx: give it enough goals.
  if position > #requests then position = 1 end
  return requests[position]
end
