/*
 * Builds five Lua value classes from one chunk, run with the Lua registry as its argument. The
 * local class helper makes a table that is both the class and its instances' metatable, then
 * publishes it in the registry and as a global. Each section declares its class local first, so
 * that the raw constructor written before the class call (v2, v3, v4, q4, c4) captures it as an
 * upvalue. Methods and operators build their results through these constructors; only Set changes
 * its receiver. Quaternion must stay below Vector3, because its __mul uses v3 and the Vector3
 * local.
 */
namespace Kestrel.Lua.Prelude;

/// <summary>
/// Vector2, Vector3, Vector4, Quaternion and Color as Lua tables with metatables. Values are plain
/// tables with fields x y z w (r g b a for Color), so C# reads them field by field and scripts may
/// build them by hand. Each class is also stored in the registry as "kestrel.&lt;Name&gt;", which is
/// how C# recognises and builds them even when a script rebinds the global.
/// </summary>
/// <remarks>
/// Script API: <c>Vector3.New(x, y, z)</c> (missing components are 0) or <c>Vector3(x, y, z)</c>;
/// <c>v.x</c>; <c>+ - * /</c> (a vector times or over a number, component-wise between vectors),
/// unary minus, <c>==</c>, tostring; <c>v:Magnitude()</c>, <c>v:SqrMagnitude()</c>,
/// <c>v:Normalize()</c> (new vector), <c>v:Clone()</c>, <c>v:Set(...)</c>, <c>v:Get()</c>;
/// <c>Vector3.Dot</c>, <c>Vector3.Cross</c>, <c>Vector3.Distance</c>, <c>Vector3.Lerp</c>, <c>Vector3.Angle</c>;
/// fresh constants <c>Vector3.zero</c>, <c>one</c>, <c>up</c>, <c>down</c>, <c>left</c>, <c>right</c>,
/// <c>forward</c>, <c>back</c>. Quaternion: <c>New(x, y, z, w)</c>, <c>identity</c>,
/// <c>Euler(x, y, z)</c> in degrees (yaw about y, pitch about x, roll about z, as the host's
/// Quaternion.CreateFromYawPitchRoll), <c>AngleAxis(deg, axis)</c>, <c>q * q</c>, <c>q * v</c>
/// (rotates a Vector3), <c>Inverse</c>, <c>Normalize</c>, <c>Dot</c>, <c>Slerp</c>.
/// Color: <c>New(r, g, b, a)</c> with channels 0..1 and a = 1 by default, <c>+ - *</c>, <c>Lerp</c>,
/// constants white black red green blue yellow cyan magenta gray grey clear.
/// </remarks>
internal static class PreludeMath
{
    public const string ChunkName = "=[kestrel math]";

    /// <summary>
    /// A key missing from an instance falls to the class, then to its constants, whose makers build
    /// a new table per read, so changing one result of Vector3.zero leaves later reads intact.
    /// Angle clamps the cosine because acos gives NaN once rounding passes 1. Slerp negates b on a
    /// negative dot product to take the shorter arc, and weights linearly above 0.999999, where the
    /// divisor sin(o) nears zero. Quaternion.__mul rotates only if b has the Vector3 metatable.
    /// Example: Euler(0, 90, 0) is about (0, 0.707, 0, 0.707) and turns (0, 0, 1) into about (1, 0,
    /// 0).
    /// </summary>
    public const string Source = """
        local sqrt, acos, sin, cos, min, max, pi = math.sqrt, math.acos, math.sin, math.cos, math.min, math.max, math.pi
        local setmetatable, getmetatable, type, format = setmetatable, getmetatable, type, string.format
        local rad, deg = pi / 180, 180 / pi
        local registry = ... -- the Lua registry, where C# finds the classes

        local function class(name, constants)
          local C = {}
          C.__index = C
          C.__name = name
          setmetatable(C, {
            __call = function(_, ...) return C.New(...) end,
            __index = function(_, k)
              local make = constants[k]
              if make then return make() end
            end,
          })
          registry["kestrel." .. name] = C
          _G[name] = C
          return C
        end

        local function clamp01(t) return t < 0 and 0 or (t > 1 and 1 or t) end

        -- Vector2 ------------------------------------------------------------------------------
        local Vector2
        local function v2(x, y) return setmetatable({ x = x, y = y }, Vector2) end
        Vector2 = class("Vector2", {
          zero = function() return v2(0, 0) end, one = function() return v2(1, 1) end,
          up = function() return v2(0, 1) end, down = function() return v2(0, -1) end,
          left = function() return v2(-1, 0) end, right = function() return v2(1, 0) end,
        })
        function Vector2.New(x, y) return v2(x or 0, y or 0) end
        function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
        function Vector2:Get() return self.x, self.y end
        function Vector2:Clone() return v2(self.x, self.y) end
        function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
        function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
        function Vector2:Normalize()
          local m = sqrt(self.x * self.x + self.y * self.y)
          if m > 1e-5 then return v2(self.x / m, self.y / m) end
          return v2(0, 0)
        end
        function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
        function Vector2.Lerp(a, b, t) t = clamp01(t); return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
        Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
        Vector2.__mul = function(a, b)
          if type(b) == "number" then return v2(a.x * b, a.y * b) end
          if type(a) == "number" then return v2(b.x * a, b.y * a) end
          return v2(a.x * b.x, a.y * b.y)
        end
        Vector2.__div = function(a, b)
          if type(b) == "number" then return v2(a.x / b, a.y / b) end
          return v2(a.x / b.x, a.y / b.y)
        end
        Vector2.__unm = function(a) return v2(-a.x, -a.y) end
        Vector2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
        Vector2.__tostring = function(a) return format("(%g, %g)", a.x, a.y) end

        -- Vector3 ------------------------------------------------------------------------------
        local Vector3
        local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, Vector3) end
        Vector3 = class("Vector3", {
          zero = function() return v3(0, 0, 0) end, one = function() return v3(1, 1, 1) end,
          up = function() return v3(0, 1, 0) end, down = function() return v3(0, -1, 0) end,
          left = function() return v3(-1, 0, 0) end, right = function() return v3(1, 0, 0) end,
          forward = function() return v3(0, 0, 1) end, back = function() return v3(0, 0, -1) end,
        })
        function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
        function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
        function Vector3:Get() return self.x, self.y, self.z end
        function Vector3:Clone() return v3(self.x, self.y, self.z) end
        function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
        function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
        function Vector3:Normalize()
          local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
          if m > 1e-5 then return v3(self.x / m, self.y / m, self.z / m) end
          return v3(0, 0, 0)
        end
        function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function Vector3.Cross(a, b)
          return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
        end
        function Vector3.Distance(a, b)
          local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
          return sqrt(dx * dx + dy * dy + dz * dz)
        end
        function Vector3.Lerp(a, b, t)
          t = clamp01(t)
          return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
        end
        function Vector3.Angle(a, b)
          local m = a:Magnitude() * b:Magnitude()
          if m < 1e-10 then return 0 end
          return acos(max(-1, min(1, Vector3.Dot(a, b) / m))) * deg
        end
        Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
        Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
        Vector3.__mul = function(a, b)
          if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
          if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
          return v3(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        Vector3.__div = function(a, b)
          if type(b) == "number" then return v3(a.x / b, a.y / b, a.z / b) end
          return v3(a.x / b.x, a.y / b.y, a.z / b.z)
        end
        Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
        Vector3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
        Vector3.__tostring = function(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end

        -- Vector4 ------------------------------------------------------------------------------
        local Vector4
        local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Vector4) end
        Vector4 = class("Vector4", {
          zero = function() return v4(0, 0, 0, 0) end, one = function() return v4(1, 1, 1, 1) end,
        })
        function Vector4.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
        function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0; return self end
        function Vector4:Get() return self.x, self.y, self.z, self.w end
        function Vector4:Clone() return v4(self.x, self.y, self.z, self.w) end
        function Vector4:SqrMagnitude() return Vector4.Dot(self, self) end
        function Vector4:Magnitude() return sqrt(Vector4.Dot(self, self)) end
        function Vector4:Normalize()
          local m = sqrt(Vector4.Dot(self, self))
          if m > 1e-5 then return v4(self.x / m, self.y / m, self.z / m, self.w / m) end
          return v4(0, 0, 0, 0)
        end
        function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Vector4.Lerp(a, b, t)
          t = clamp01(t)
          return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
        end
        Vector4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
        Vector4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
        Vector4.__mul = function(a, b)
          if type(b) == "number" then return v4(a.x * b, a.y * b, a.z * b, a.w * b) end
          if type(a) == "number" then return v4(b.x * a, b.y * a, b.z * a, b.w * a) end
          return v4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
        end
        Vector4.__div = function(a, b) return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
        Vector4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
        Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        Vector4.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

        -- Quaternion ---------------------------------------------------------------------------
        local Quaternion
        local function q4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion) end
        Quaternion = class("Quaternion", { identity = function() return q4(0, 0, 0, 1) end })
        function Quaternion.New(x, y, z, w) return q4(x or 0, y or 0, z or 0, w or 1) end
        function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 1; return self end
        function Quaternion:Get() return self.x, self.y, self.z, self.w end
        function Quaternion:Clone() return q4(self.x, self.y, self.z, self.w) end
        function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function Quaternion.Euler(x, y, z)
          if type(x) == "table" then x, y, z = x.x, x.y, x.z end
          local hp, hy, hr = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
          local sp, cp, sy, cy, sr, cr = sin(hp), cos(hp), sin(hy), cos(hy), sin(hr), cos(hr)
          return q4(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr,
                    cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
        end
        function Quaternion.AngleAxis(angle, axis)
          local n = axis:Normalize()
          local h = angle * rad * 0.5
          local s = sin(h)
          return q4(n.x * s, n.y * s, n.z * s, cos(h))
        end
        function Quaternion:Normalize()
          local m = sqrt(Quaternion.Dot(self, self))
          if m < 1e-10 then return q4(0, 0, 0, 1) end
          return q4(self.x / m, self.y / m, self.z / m, self.w / m)
        end
        function Quaternion:Inverse()
          local d = Quaternion.Dot(self, self)
          if d < 1e-20 then return q4(0, 0, 0, 1) end
          return q4(-self.x / d, -self.y / d, -self.z / d, self.w / d)
        end
        function Quaternion.Slerp(a, b, t)
          t = clamp01(t)
          local c = Quaternion.Dot(a, b)
          local bx, by, bz, bw = b.x, b.y, b.z, b.w
          if c < 0 then c, bx, by, bz, bw = -c, -bx, -by, -bz, -bw end
          local s1, s2
          if c > 0.999999 then
            s1, s2 = 1 - t, t
          else
            local o = acos(c)
            local so = sin(o)
            s1, s2 = sin((1 - t) * o) / so, sin(t * o) / so
          end
          return q4(a.x * s1 + bx * s2, a.y * s1 + by * s2, a.z * s1 + bz * s2, a.w * s1 + bw * s2)
        end
        Quaternion.__mul = function(a, b)
          if getmetatable(b) == Vector3 then
            -- rotate b by a (same result as the host's Vector3.Transform)
            local x2, y2, z2 = a.x + a.x, a.y + a.y, a.z + a.z
            local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
            local xx, xy, xz = a.x * x2, a.x * y2, a.x * z2
            local yy, yz, zz = a.y * y2, a.y * z2, a.z * z2
            return v3(b.x * (1 - yy - zz) + b.y * (xy - wz) + b.z * (xz + wy),
                      b.x * (xy + wz) + b.y * (1 - xx - zz) + b.z * (yz - wx),
                      b.x * (xz - wy) + b.y * (yz + wx) + b.z * (1 - xx - yy))
          end
          local cx, cy, cz = a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x
          local dot = a.x * b.x + a.y * b.y + a.z * b.z
          return q4(a.x * b.w + b.x * a.w + cx, a.y * b.w + b.y * a.w + cy,
                    a.z * b.w + b.z * a.w + cz, a.w * b.w - dot)
        end
        Quaternion.__unm = function(a) return q4(-a.x, -a.y, -a.z, -a.w) end
        Quaternion.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
        Quaternion.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

        -- Color --------------------------------------------------------------------------------
        local Color
        local function c4(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Color) end
        Color = class("Color", {
          white = function() return c4(1, 1, 1, 1) end, black = function() return c4(0, 0, 0, 1) end,
          red = function() return c4(1, 0, 0, 1) end, green = function() return c4(0, 1, 0, 1) end,
          blue = function() return c4(0, 0, 1, 1) end, yellow = function() return c4(1, 0.92156863, 0.015686275, 1) end,
          cyan = function() return c4(0, 1, 1, 1) end, magenta = function() return c4(1, 0, 1, 1) end,
          gray = function() return c4(0.5, 0.5, 0.5, 1) end, grey = function() return c4(0.5, 0.5, 0.5, 1) end,
          clear = function() return c4(0, 0, 0, 0) end,
        })
        function Color.New(r, g, b, a) return c4(r or 0, g or 0, b or 0, a or 1) end
        function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1; return self end
        function Color:Get() return self.r, self.g, self.b, self.a end
        function Color:Clone() return c4(self.r, self.g, self.b, self.a) end
        function Color.Lerp(x, y, t)
          t = clamp01(t)
          return c4(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
        end
        Color.__add = function(x, y) return c4(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
        Color.__sub = function(x, y) return c4(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
        Color.__mul = function(x, y)
          if type(y) == "number" then return c4(x.r * y, x.g * y, x.b * y, x.a * y) end
          if type(x) == "number" then return c4(y.r * x, y.g * x, y.b * x, y.a * x) end
          return c4(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
        end
        Color.__div = function(x, y) return c4(x.r / y, x.g / y, x.b / y, x.a / y) end
        Color.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
        Color.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end
        """;
}
