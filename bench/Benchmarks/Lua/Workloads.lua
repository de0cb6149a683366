-- Classic pure-Lua workloads, run unchanged in our state and in the reference interpreter. Each
-- is deterministic and returns a checksum, so both sides are seen to do the same work.
local work = {}

-- Recursive calls.
local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
function work.fib() return fib(27) end

-- Filling a table with pseudo-random integers and sorting it.
function work.sort()
  local t, x = {}, 12345
  for i = 1, 200000 do
    x = (x * 1103515245 + 12345) % 2147483648
    t[i] = x
  end
  table.sort(t)
  return t[1] + t[#t // 2] + t[#t]
end

-- Building strings piece by piece, with formatting and concatenation.
function work.strings()
  local parts = {}
  for i = 1, 100000 do parts[#parts + 1] = string.format("%d:%s", i, ("ab"):rep(i % 5)) end
  local s = table.concat(parts, ",")
  local n = 0
  for _ in s:gmatch("ab") do n = n + 1 end
  return #s + n
end

-- Floating-point arithmetic in a tight loop (a small n-body step).
function work.compute()
  local x, y, vx, vy = 1.0, 0.0, 0.0, 0.5
  for _ = 1, 2000000 do
    local r2 = x * x + y * y
    local r3 = r2 * math.sqrt(r2)
    vx = vx - x / r3 * 0.001
    vy = vy - y / r3 * 0.001
    x = x + vx * 0.001
    y = y + vy * 0.001
  end
  return math.floor((x + y) * 1e6)
end

-- Allocation-heavy: the classic binary-trees of depth 16 (every node a small table, most of them
-- garbage at once), so the allocator and the collector carry the run.
local function bottomUp(d)
  if d == 0 then return {} end
  d = d - 1
  return { bottomUp(d), bottomUp(d) }
end
local function check(t)
  if t[1] then return 1 + check(t[1]) + check(t[2]) end
  return 1
end
function work.binarytrees()
  local mindepth, maxdepth = 4, 16
  local total = check(bottomUp(maxdepth + 1))
  local long = bottomUp(maxdepth)
  for d = mindepth, maxdepth, 2 do
    for _ = 1, 2 ^ (maxdepth - d + mindepth) do total = total + check(bottomUp(d)) end
  end
  return total + check(long)
end

-- Small records made and dropped: tables with a few fields, strings as keys and values.
function work.tables()
  local s = 0
  for i = 1, 1000000 do
    local t = { x = i, y = i * 2, tag = "n" .. (i % 100) }
    t.z = t.x + t.y
    s = s + t.z + #t.tag
  end
  return s
end

-- Closures made and dropped: each captures a fresh upvalue.
function work.closures()
  local s = 0
  for i = 1, 1000000 do
    local f = function(k) return i + k end
    s = s + f(1)
  end
  return s
end

-- Objects of a class: a table per object given the class as its metatable (the game's class()
-- style), then a method call through __index. Our state's setmetatable checks the metatable first.
local Point = {}
Point.__index = Point
function Point:sum() return self.x + self.y end
function work.objects()
  local s = 0
  for i = 1, 1000000 do
    local p = setmetatable({ x = i, y = 1 }, Point)
    s = s + p:sum()
  end
  return s
end

return work
