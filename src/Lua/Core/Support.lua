-- Private helpers of the runtime layer, run once per state before any game script. Everything they
-- rely on is captured here as a local, so a game script that replaces a global (debug, string, pcall)
-- cannot break error reports, path walks, the routine scheduler or the sandbox. Nothing here is
-- reachable from game scripts except the `routine` table at the end.
local type, tostring, error, pcall, select, rawget, rawset, next, load =
      type, tostring, error, pcall, select, rawget, rawset, next, load
local setmetatable, getmetatable, collectgarbage = setmetatable, getmetatable, collectgarbage
local traceback, sethook, gethook, dsetmetatable = debug.traceback, debug.sethook, debug.gethook, debug.setmetatable
local registry, dgetmetatable = debug.getregistry(), debug.getmetatable
local pairs, ipairs = pairs, ipairs
local gmatch, gsub = string.gmatch, string.gsub
local create, rawresume, status, yield, running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running
local close, getinfo = coroutine.close, debug.getinfo
local G = _G
-- managed: report(message, traceback) writes a Lua error to the log; readclock() gives the frame
-- number, game time and real time of the frame loop the state follows, or nothing when it follows
-- none; setrunning(thread or nil) tells the watchdog which thread runs; rearm() puts the watchdog's
-- hook back on the running thread; stopped() tells whether the watchdog stopped the call under way.
local report, readclock, setrunning, rearm, stopped = ...
local rawxpcall = xpcall

local S = {}

-- Resuming a coroutine: the watchdog is told which thread runs, so a runaway coroutine can be
-- stopped too (a hook is per thread). `current` holds the running coroutine while the watchdog may
-- look at it; it is told the thread that runs again before the coroutine is let go.
local current = nil
local function back(prev, ...)
  setrunning(prev)
  current = prev
  return ...
end
local function resume(co, ...)
  if type(co) ~= "thread" then return rawresume(co, ...) end
  local prev = current
  current = co
  setrunning(co)
  return back(prev, rawresume(co, ...))
end

-- coroutine.wrap over the resume above, with the built-in's errors: the position of the call is put
-- in front of a text error, and the coroutine is closed.
local function unwrap(co, ok, ...)
  if ok then return ... end
  local e = ...
  close(co)
  error(e, 2)
end
local function wrap(f)
  local co = create(f)
  return function(...) return unwrap(co, resume(co, ...)) end
end

-- The watchdog: when a call runs past its time budget, the managed hook has the next instruction of
-- the running thread raise the error here, in Lua; the hook goes back on first, so a script that
-- catches the error is stopped again. The message names the first place the call was stopped at (the
-- nearest game script on the stack, not these helpers), and every later stop repeats it.
local trapmessage, stoppedat = "", nil
local function trap()
  rearm()
  if stoppedat == nil then
    local where, level = "", 2
    while true do
      local info = getinfo(level, "Sl")
      if info == nil then break end
      if info.source ~= "=lua-runtime" then
        if info.currentline > 0 then where = info.short_src .. ":" .. info.currentline .. ": " end
        break
      end
      level = level + 1
    end
    stoppedat = where .. trapmessage
  end
  error(stoppedat, 0)
end
function S.trip(message, first)
  trapmessage = message
  if first then stoppedat = nil end
  sethook(trap, "", 1)
end

-- Error handler of every protected call: keeps the message and the stack where it was raised.
function S.handler(e)
  local message
  if type(e) == "string" then
    message = e
  else
    local ok, s = pcall(tostring, e)
    message = (ok and type(s) == "string") and s or ("(error object is a " .. type(e) .. " value)")
  end
  return { message, traceback(nil, 2) }
end

-- Dotted paths. Reading stops at the first missing or non-indexable step and gives nil.
function S.getpath(path)
  local v = G
  for part in gmatch(path, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

function S.setpath(path, value)
  local parent, key, walked = G, nil, nil
  for part in gmatch(path, "[^%.]+") do
    if key ~= nil then
      local t = parent[key]
      local kind = type(t)
      if kind ~= "table" and kind ~= "userdata" then
        error("cannot set '" .. path .. "': '" .. walked .. "' is " .. (t == nil and "missing" or "a " .. kind .. " value"), 0)
      end
      parent = t
    end
    key = part
    walked = walked and (walked .. "." .. part) or part
  end
  parent[key] = value
end

-- A function that gives v: the loader of a data module.
function S.constant(v) return function() return v end end

-- Table access with metamethods, protected by the caller's pcall.
function S.index(t, k) return t[k] end
function S.newindex(t, k, v) t[k] = v end
function S.len(t) return #t end

-- Calls a frame function by path when it is defined; a missing one is not an error.
function S.phase(path, ...)
  local f = S.getpath(path)
  if type(f) == "function" then f(...) end
end

-- The module searcher: `find` (managed) gives a loader, or false plus a reason when it has no such
-- module, or nil plus a message when the module is there but does not load.
function S.installsearcher(find)
  local package = G.package
  local searchers = package.searchers
  local preload = searchers[1]
  local function search(name)
    local path = gsub(name, "%.", "/")
    local loader, message = find(path)
    if loader then return loader, path end
    if loader == false then return "\n\t" .. message end
    error(message, 0)
  end
  for i = #searchers, 1, -1 do searchers[i] = nil end
  searchers[1] = preload
  searchers[2] = search
  package.loadlib = nil
  package.searchpath = nil
  package.cpath = ""
end

-- Bound .NET types: one metatable per type. Members found once are kept in the three tables, so a
-- later access goes straight to its accessor. Managed code never raises the error: a getter answers
-- the value or nil and a message, a setter nothing or a message, the fallbacks `ok, value`, and the
-- error is raised here, in Lua.
function S.maketype(name, index, newindex, gc, tostr, eq)
  local getters, setters, methods = {}, {}, {}
  local mt = { __name = name, __metatable = name, __gc = gc, __tostring = tostr, __eq = eq }
  -- Properties first, and truth tests rather than comparisons with nil: this runs on every access.
  mt.__index = function(self, k)
    local g = getters[k]
    if g then
      local v, e = g(self)
      if e then error(e, 2) end
      return v
    end
    local m = methods[k]
    if m then return m end
    local ok, v = index(self, k)
    if ok then return v end
    error(v, 2)
  end
  mt.__newindex = function(self, k, value)
    local s = setters[k]
    if s then
      local e = s(self, value)
      if e then error(e, 2) end
      return
    end
    local ok, message = newindex(self, k, value)
    if not ok then error(message, 2) end
  end
  return mt, getters, setters, methods
end

local function finish(ok, ...)
  if ok then return ... end
  error((...), 2)
end

function S.makemethod(invoke)
  return function(...) return finish(invoke(...)) end
end

-- Weak table of the userdata of bound objects by id, so one object keeps one userdata.
S.proxies = setmetatable({}, { __mode = "v" })

-- NLua's import gives _G a metatable of its own on first use (it looks names up in the imported
-- namespaces); the wrapper notes which one, so that its removal leaves a game's own metatable alone.
function S.wrapimport()
  local original = rawget(G, "import")
  if type(original) ~= "function" then return end
  rawset(G, "import", function(...)
    local namespace = original(...)
    S.importmeta = dgetmetatable(G)
    return namespace
  end)
end

-- Takes away NLua's doors to .NET (luanet, import and what they handed out). `nsmeta` is the
-- metatable of import's namespace tables. Values a script keeps in a local stay, but they no longer
-- reach anything: the type and object metatables of NLua answer every access with an error, and
-- the luanet table is emptied. Globals that hold such values (import caches found types in _G) go.
function S.removeclr(nsmeta)
  local function gone() error("access to .NET through luanet or import was removed after start-up", 2) end
  local doors = {}
  for _, name in ipairs({ "luaNet_class", "luaNet_searchbase", "luaNet_metatable", "luaNet_function" }) do
    local mt = registry[name]
    if type(mt) == "table" then
      doors[mt] = true
      for _, k in ipairs({ "__index", "__newindex", "__call" }) do
        if rawget(mt, k) ~= nil then rawset(mt, k, gone) end
      end
    end
  end
  if type(nsmeta) == "table" then
    doors[nsmeta] = true
    rawset(nsmeta, "__index", gone)
  end
  local gmeta = S.importmeta
  S.importmeta = nil
  if gmeta ~= nil then
    rawset(gmeta, "__index", gone)
    if rawequal(dgetmetatable(G), gmeta) then dsetmetatable(G, nil) end
  end
  local luanet = rawget(G, "luanet")
  if type(luanet) == "table" then
    setmetatable(luanet, nil)
    local k = next(luanet)
    while k ~= nil do rawset(luanet, k, nil) k = next(luanet) end
  end
  local drop = {}
  for k, v in next, G do
    local t = type(v)
    if (t == "userdata" or t == "table") and doors[dgetmetatable(v)] then drop[#drop + 1] = k end
  end
  for _, k in ipairs(drop) do rawset(G, k, nil) end
  rawset(G, "luanet", nil)
  rawset(G, "import", nil)
  rawset(G, "CLRPackage", nil)
  local package = rawget(G, "package")
  if type(package) == "table" then
    if type(package.loaded) == "table" then package.loaded.luanet = nil end
    if type(package.preload) == "table" then package.preload.luanet = nil end
  end
end

-- A text chunk run in an empty environment: it can reach no function (strings lose their methods
-- while it runs), runs at most `steps` instructions and may grow the heap by at most `kb`. Only the
-- data of the table `take` comes out, copied: strings, numbers, booleans and tables.
local function copydata(v, seen)
  if type(v) ~= "table" then return v end
  local done = seen[v]
  if done then return done end
  local out = {}
  seen[v] = out
  local k, x = next(v)
  while k ~= nil do
    local kt, xt = type(k), type(x)
    if (kt == "string" or kt == "number" or kt == "boolean" or kt == "table")
        and (xt == "string" or xt == "number" or xt == "boolean" or xt == "table") then
      rawset(out, copydata(k, seen), copydata(x, seen))
    end
    k, x = next(v, k)
  end
  return out
end

function S.isolated(text, chunkname, take, steps, kb)
  local env = {}
  local fn, err = load(text, chunkname, "t", env)
  if not fn then error(err, 0) end
  local stringmeta = getmetatable("")
  local base = collectgarbage("count")
  local count = 0
  local oldhook, oldmask, oldcount = gethook()
  -- The guard takes itself off before it raises, or it would fire again in the lines below.
  local function guard()
    count = count + 1
    if count > steps then
      sethook()
      error(chunkname .. ": stopped after " .. steps .. " instructions", 0)
    end
    if collectgarbage("count") - base > kb then
      sethook()
      error(chunkname .. ": stopped after growing the heap by more than " .. kb .. " KB", 0)
    end
  end
  dsetmetatable("", nil)
  sethook(guard, "", 1)
  local ok, e = pcall(fn)
  -- The watchdog's hook is not a Lua function; it goes back on by itself when it is needed.
  if type(oldhook) == "function" then sethook(oldhook, oldmask, oldcount) else sethook() end
  dsetmetatable("", stringmeta)
  if not ok then error(e, 0) end
  local t = rawget(env, take)
  if type(t) ~= "table" then error(chunkname .. " defines no table '" .. take .. "'", 0) end
  return copydata(t, {})
end

-- Routines: Lua coroutines that wait for frames, seconds or a condition. Yielding across a .NET
-- call is impossible, so the waits are kept here and the per-frame driver resumes them on frame time.
local frame, now, realnow = 0, 0, 0
local list, byco = {}, setmetatable({}, { __mode = "k" })
local FRAMES, SECONDS, REALTIME, UNTIL = {}, {}, {}, {}

local function fail(r, message)
  r.dead = true
  report(tostring(message), traceback(r.co, nil))
end

-- A state that follows a frame loop reads its clock whenever a wait is scheduled or checked, so a
-- wait started before the driver runs (in the start-up scripts, say) counts from the right moment.
local function sync()
  local f, t, rt = readclock()
  if f then frame, now, realnow = f, t, rt end
end

local function step(r, ...)
  local ok, kind, arg = resume(r.co, ...)
  sync()
  if not ok then return fail(r, kind) end
  if status(r.co) == "dead" then r.dead = true return end
  r.frame, r.time, r.real, r.pred = frame + 1, nil, nil, nil
  if kind == FRAMES then
    r.frame = frame + arg
  elseif kind == SECONDS then
    r.time = now + arg
  elseif kind == REALTIME then
    r.real = realnow + arg
  elseif kind == UNTIL then
    r.pred = arg
  end
end

local function due(r)
  if frame < r.frame then return false end
  if r.time and now < r.time then return false end
  if r.real and realnow < r.real then return false end
  if r.pred then
    local ok, done = pcall(r.pred)
    if not ok then fail(r, done) return false end
    return done and true or false
  end
  return true
end

-- The driver sets the frame's clock before the frame's Lua functions run, then resumes what is due.
function S.clock(f, t, rt)
  frame, now, realnow = f, t, rt
end

function S.tick()
  sync()
  local n = #list
  for i = 1, n do
    local r = list[i]
    if not r.dead and due(r) and not r.dead then step(r) end
  end
  local j = 0
  for i = 1, #list do
    local r = list[i]
    if not r.dead then j = j + 1 list[j] = r end
  end
  for i = #list, j + 1, -1 do list[i] = nil end
end

local function current(what)
  local co, main = running()
  if main or not byco[co] then error("routine." .. what .. " must be called inside a routine (see routine.start)", 3) end
end

local function number(what, v)
  if type(v) ~= "number" or v ~= v then error("routine." .. what .. " needs a number, got " .. type(v), 3) end
  return v
end

local routine = {}

-- Starts fn(...) as a routine; it runs to its first wait at once. Returns its coroutine.
function routine.start(fn, ...)
  if type(fn) ~= "function" then error("routine.start needs a function, got " .. type(fn), 2) end
  local r = { co = create(fn), frame = 0 }
  byco[r.co] = r
  list[#list + 1] = r
  step(r, ...)
  return r.co
end

-- Stops a routine; it is not resumed again. Returns whether it was running.
function routine.stop(co)
  local r = byco[co]
  if not r or r.dead then return false end
  r.dead = true
  return true
end

-- Whether the coroutine is a routine that has not finished.
function routine.alive(co)
  local r = byco[co]
  return r ~= nil and not r.dead
end

-- Number of routines still waiting.
function routine.count()
  local n = 0
  for i = 1, #list do if not list[i].dead then n = n + 1 end end
  return n
end

-- Waits n frames (at least one).
function routine.waitFrames(n)
  current("waitFrames")
  n = number("waitFrames", n or 1)
  n = n < 1 and 1 or n // 1
  return yield(FRAMES, n)
end

-- Waits s seconds of scaled game time (resumes in the first frame at or after it).
function routine.waitSeconds(s)
  current("waitSeconds")
  return yield(SECONDS, number("waitSeconds", s))
end

-- Waits s seconds of real time.
function routine.waitSecondsRealtime(s)
  current("waitSecondsRealtime")
  return yield(REALTIME, number("waitSecondsRealtime", s))
end

-- Waits until pred() is true, checked once a frame.
function routine.waitUntil(pred)
  current("waitUntil")
  if type(pred) ~= "function" then error("routine.waitUntil needs a function, got " .. type(pred), 2) end
  return yield(UNTIL, pred)
end

G.routine = routine

-- What game scripts may not reach: precompiled chunks are not checked by Lua (a damaged one crashes
-- the process), and files, commands, the environment and native libraries are outside the game.
-- Managed code still loads precompiled chunks from verified packages; `load` takes source text only.
G.load = function(chunk, chunkname, mode, ...)
  if select("#", ...) == 0 then return load(chunk, chunkname, "t") end
  return load(chunk, chunkname, "t", (...))
end
G.string.dump = nil
G.coroutine.resume, G.coroutine.wrap = resume, wrap

-- A message handler of the game runs on the error it is given, except the watchdog's: Lua runs the
-- handler of an error raised from a hook with hooks off, so a handler that never returned could not
-- be stopped. C functions (debug.traceback, the usual handler) are passed on as they are.
G.xpcall = function(f, handler, ...)
  if type(handler) ~= "function" or getinfo(handler, "S").what == "C" then return rawxpcall(f, handler, ...) end
  return rawxpcall(f, function(e)
    if stopped() then return e end
    return handler(e)
  end, ...)
end

-- The game's debug library: what error reports need (the traceback and the facts of a stack level),
-- nothing that reads or changes other functions' locals and upvalues (the originals captured above
-- among them), the registry, hooks or the metatables of values the game does not own.
local function strip(what)
  if what == nil then return "Slnrtu" end
  if type(what) == "string" then return (gsub(what, "[fL>]", "")) end
  return what
end
local function info(a, b, c)
  if type(a) == "thread" then return getinfo(a, b, strip(c)) end
  -- A level counts from the caller of debug.getinfo, one further than from here.
  if type(a) == "number" then a = a + 1 end
  return getinfo(a, strip(b))
end
local gamedebug = { traceback = traceback, getinfo = info }
G.debug = gamedebug
G.package.loaded.debug = gamedebug
-- Lua runs finalizers (__gc) with hooks off, so the watchdog could not stop one that never returns (the
-- game would freeze at a collection): the game's tables get none. A table is marked for finalization
-- only when its metatable holds __gc as it is set, so refusing such a metatable here closes the door.
-- (The check costs a setmetatable about 50 ns; the original's own errors name this line.)
G.setmetatable = function(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
    error("finalizers (__gc) are not available to scripts: the watchdog cannot stop a loop inside one", 2)
  end
  -- Not a tail call: the original's errors keep its name.
  local r = setmetatable(t, mt)
  return r
end
G.dofile, G.loadfile, G.io = nil, nil, nil
for _, name in ipairs({ "execute", "exit", "getenv", "remove", "rename", "tmpname", "setlocale" }) do G.os[name] = nil end
G.package.loaded.io = nil
G.package.loadlib, G.package.cpath = nil, ""
return S
