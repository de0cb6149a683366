-- A small class helper: `local Foo = class("Foo")` gives a table whose Foo.New(...) makes an
-- instance and calls its Init(...). The shell's bridges create Lua objects the same way (a global
-- table with a "New" function).
function class(name)
  local c = { __name = name }
  c.__index = c
  function c.New(...)
    local self = setmetatable({}, c)
    if self.Init then self:Init(...) end
    return self
  end
  return c
end
