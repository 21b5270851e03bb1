/*
 * Checks how classes bound into a LuaState behave when scripts use them: overload choice, value
 * conversion, error messages, inheritance and object lifetime. The shared tests sit in an abstract
 * base class and run once through the native call library and once through the script-side
 * wrappers, so an expectation has to hold for both. Each test gets a fresh host and Lua state,
 * with the engine, UI and test classes bound by the constructor. Most tests pass a chunk to Eval
 * and compare its first result, or catch the LuaScriptException it raises.
 */
using Kesh.Engine;

namespace Kesh.Lua.Tests;

/// <summary>Bound members raising their errors from the native call library.</summary>
public sealed class NativeCallBindingTests() : BindingTests(nativeCalls: true)
{
    // Linux builds always have a C compiler here; a silent fall-back would hide a broken build.
    [Fact]
    public void NewStatesUseTheNativeCallLibraryOnLinux()
    {
        // Made without the flag that the base class passes, so this checks which path a state
        // picks by default.
        using var state = new LuaState();
        // Passes on other systems whatever the state uses; only on Linux is the library required.
        Assert.True(!OperatingSystem.IsLinux() || state.UsesNativeCalls, "libkeshcalls was not built or not loaded");
    }
}

/// <summary>The same members through the script-side wrappers used where the library is not built.</summary>
public sealed class ScriptWrapperBindingTests() : BindingTests(nativeCalls: false);

/// <summary>
/// Being abstract, this class is not run by itself. A test added here runs in both derived classes,
/// so it must not depend on wording that only one path produces.
/// </summary>
public abstract class BindingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the Lua state
    /// is made and classes are bound.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LuaState lua;

    protected BindingTests(bool nativeCalls)
    {
        lua = new LuaState(nativeCalls);
        // A class has to be in one of these lists before a script can name it. Animal, Dog and Cat
        // serve the inheritance tests, and Wide the one with very many parameters.
        lua.Classes.Bind(EngineBindList.Create(), EngineUIBindList.Create(), new BindList("test", 2,
        [
            r => r.Class<Calculator>(),
            r => r.Class<Mood>(),
            r => r.Class<Steps>(),
            r => r.Class<RoutineHost>(),
            r => r.Class<Animal>(),
            r => r.Class<Dog>(),
            r => r.Class<Cat>(),
            r => r.Class(typeof(Wide)),
        ]));
    }

    public void Dispose()
    {
        // The reverse of the order of creation: the state goes first, while the host it was made
        // under still exists.
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null if it returns none. Further values are
    /// dropped.
    /// </summary>
    private object? Eval(string code) => lua.DoString(code).FirstOrDefault();

    /// <summary>
    /// The returned text tells which overload ran. Pick(1) and Pick(1.5) have the same argument
    /// count, so there the choice rests on whether the Lua number is an integer or a float.
    /// </summary>
    [Theory]
    [InlineData("return Calculator():Pick(1)", "int")]
    [InlineData("return Calculator():Pick(1.5)", "double")]
    [InlineData("return Calculator():Pick('x')", "string")]
    [InlineData("return Calculator():Pick(1, 2)", "int,int")]
    [InlineData("return Calculator():Pick(Calculator())", "calc")]
    public void OverloadIsChosenByCountAndType(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void MembersOfEveryKindAreReachable()
    {
        // 5 from the addition plus 2 from the total given to the constructor.
        Assert.Equal(7, Eval("return Calculator(2):Add(2, 3) + Calculator(2).total"));
        // Leaving out the second argument gives 1.5 * 2 = 3.0, and passing 3 gives 4.5, so an
        // optional parameter falls back to its default.
        Assert.Equal(3.0, Eval("return Calculator():Scale(1.5)"));
        Assert.Equal(4.5, Eval("return Calculator():Scale(1.5, 3)"));
        Assert.Equal("x", Eval("local c = Calculator() c.Label = 'x' return c.Label"));
        Assert.Equal(6, Eval("return Calculator():Sum({1, 2, 3})"));
        Assert.Equal(3, Eval("return Calculator():Flip(Mood.Calm)"));
        Assert.Equal("part", Eval("return Calculator.Part().Kind"));
        Assert.Equal("Int32", Eval("return Calculator.Describe(5)"));
        // The == operator may go through a metamethod; rawequal does not, so it proves that both
        // are one and the same userdata.
        Assert.Equal(true, Eval("local c = Calculator() return c == c:Self() and rawequal(c, c:Self())"));
        // The counter is static and outlives a single test, so the script sets it to zero first.
        // Tests in this assembly do not run in parallel, so no other one can count in between.
        Assert.Equal(true, Eval("Calculator.Created = 0 Calculator() return Calculator.Created == 1"));
    }

    [Fact]
    public void ValueTypesAreTablesScriptsCanBuildAndComputeWith()
    {
        // Worked through: w is (2, 3, 4) and s is (4, 6, 8). The magnitude of (3, 4, 0) is 5,
        // compared with a margin because it is a floating-point result.
        Assert.Equal(true, Eval("""
            local v = Vector3(1, 2, 3)
            local w = v + Vector3.one
            local s = w * 2
            return v.x == 1 and w.z == 4 and s.y == 6 and (-v).x == -1 and v == Vector3(1, 2, 3)
                and Vector3.Dot(v, Vector3(1, 0, 0)) == 1 and math.abs(Vector3(3, 4, 0).magnitude - 5) < 1e-6
            """));
        // A plain table with x, y and z is accepted where a Vector3 is expected, and the result
        // comes back as a real Vector3 with 1 added to each part.
        var r = (Vector3)Eval("return Calculator():Offset({ x = 1, y = 2, z = 3 })")!;
        Assert.Equal(new Vector3(2, 3, 4), r);
        Assert.Equal(true, Eval("local c = Color(1, 0, 0, 1) return c.r == 1 and c.a == 1 and tostring(Vector2(1, 2)) == '(1.00, 2.00)'"));
        Assert.Equal(true, Eval("local q = Quaternion.identity return q.w == 1"));
        // With the number on the left, Lua finds no metamethod on the first operand and uses the
        // vector's, which must therefore cope with either order.
        Assert.Equal(true, Eval("local v = 2 * Vector3(1, 2, 3) return v.x == 2 and v.z == 6 and (v / 2).y == 2"));
        Assert.Equal(true, Eval("local r = Rect(0, 0, 4, 2) return r.width == 4 and r.height == 2"));
        // A boxed double can only be unboxed as double, so the cast to float needs this second
        // step.
        Assert.Equal(0.5f, (float)(double)Eval("GameClock.timeScale = 0.5 return GameClock.timeScale")!);
    }

    [Fact]
    public void ByteStringsWithZeroBytesRoundTrip()
    {
        // The zeros at the start, middle and end would cut the data short if any step treated it
        // as a zero-terminated string. Lua counts from 1, so byte 4 is the 255.
        byte[] bytes = [0, 1, 0, 255, 0];
        var c = new Calculator();
        lua.SetGlobal("c", c);
        lua.SetGlobal("data", bytes);
        Assert.Equal(true, Eval("local b = c:Echo(data) return #b == 5 and b == data and b:byte(4) == 255 and b:byte(5) == 0"));
        // The doubled backslashes reach Lua as its own decimal escapes, so this time the bytes
        // start as a script string and are compared on the C# side.
        lua.DoString("c:Echo('\\0\\1\\0\\255\\0')");
        Assert.Equal(bytes, c.LastBytes);
    }

    /// <summary>
    /// Each expected text is only a part of the message, so it can stop where the two call paths
    /// differ. 2^40 is far above 2147483647, the largest 32-bit integer, and has to be refused
    /// instead of being cut down.
    /// </summary>
    [Theory]
    [InlineData("Calculator():Add('a', 2)", "bad argument #1 to 'Calculator.Add' (integer expected, got string); expected Calculator:Add(integer, integer)")]
    // A missing argument reads as "no value" natively and as nil through the script-side wrappers.
    [InlineData("Calculator():Add(1)", "bad argument #2 to 'Calculator.Add' (integer expected, got ")]
    [InlineData("Calculator():Scale()", "wrong number of arguments to 'Calculator.Scale' (1 to 2 expected, got 0); expected Calculator:Scale(number, number)")]
    [InlineData("Calculator():Pick(1, 2, 3)", "no overload of 'Calculator.Pick' takes (number, number, number); expected Calculator:Pick(integer, integer) or")]
    [InlineData("Calculator():Add(2^40, 1)", "bad argument #1 to 'Calculator.Add' (integer expected, got number (number is out of range))")]
    [InlineData("local c = nil c:Add(1, 2)", "attempt to index a nil value (member 'Add')")]
    [InlineData("Calculator():Fail()", "Calculator.Fail: InvalidOperationException: native failure")]
    [InlineData("Calculator.Add(nil, 1, 2)", "bad self for 'Calculator.Add' (Calculator expected, got nil)")]
    [InlineData("Calculator():Pick(true)", "no overload of 'Calculator.Pick' takes (boolean); expected")]
    [InlineData("Calculator().Label = {}", "bad value for 'Calculator.Label' (string expected, got table)")]
    [InlineData("Calculator():Nope()", "'Calculator' has no member 'Nope'")]
    [InlineData("Calculator():Offset(5)", "bad argument #1 to 'Calculator.Offset' (Vector3 expected, got number)")]
    [InlineData("Calculator().Nope = 1", "'Calculator' has no settable member 'Nope'")]
    [InlineData("return Calculator.Nope", "'Calculator' has no static member 'Nope'")]
    [InlineData("Calculator.Nope = 1", "'Calculator' has no settable static member 'Nope'")]
    [InlineData("Calculator.Created = 'many'", "bad value for 'Calculator.Created' (integer expected, got string)")]
    [InlineData("Calculator('x')", "no overload of 'Calculator.New' takes (string)")]
    public void BadInputGivesAScriptErrorNamingMemberAndTypes(string code, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(expected, e.Message);
        // The position must point into the script, and each of these chunks has a single line.
        Assert.Contains("chunk:1:", e.Message);
    }

    // Inherited members share one stub, which reads its object as the declaring class.
    [Theory]
    [InlineData("return Dog('rex'):Describe('> ')", "> rex says woof")]
    [InlineData("return Cat('tom'):Describe('> ')", "> tom says ...")]
    [InlineData("local d = Dog('rex') d.Name = 'max' d.legs = 3 return d.Name .. d.legs", "max3")]
    [InlineData("local c = Cat('tom') c.Name = 'kit' return c.Name .. c.legs", "kit4")]
    [InlineData("return Dog('rex'):Kind() .. Cat('tom'):Kind() .. Animal('x'):Kind()", "doganimalanimal")]
    [InlineData("return Animal.Describe(Dog('rex'), '') .. '/' .. Dog.Describe(Cat('tom'), '')", "rex says woof/tom says ...")]
    public void InheritedMembersWorkOnEveryClassThatInheritsThem(string code, string expected)
    {
        Assert.Equal(expected, Eval(code));
        // The second run meets whatever the first one left in the same Lua state and must still
        // give the same answer.
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// Speak and Kind called through Dog insist on a Dog. Describe is read as the declaring class,
    /// so its message names Cat, which the script used, but expects an Animal.
    /// </summary>
    [Theory]
    [InlineData("Dog.Speak(Cat('tom'))", "bad self for 'Dog.Speak' (Dog expected, got userdata)")]
    [InlineData("Dog.Kind(Cat('tom'))", "bad self for 'Dog.Kind' (Dog expected, got userdata)")]
    [InlineData("Cat.Describe(nil, '')", "bad self for 'Cat.Describe' (Animal expected, got nil)")]
    [InlineData("Cat('tom').Name = {}", "bad value for 'Cat.Name' (string expected, got table)")]
    public void InheritedMembersNameTheClassTheScriptUsed(string code, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Contains(expected, e.Message);
    }

    // A fresh script thread starts with a small stack: growing it to the member's parameter count
    // must not write past its end, with any number of arguments.
    [Fact]
    public void MemberWithMoreParametersThanFreeSlotsIsCalledFromAFreshScriptThread()
    {
        // The sum of 1 to 120 is 120 * 121 / 2 = 7260, so a lost or shifted argument would show in
        // the result.
        Assert.Equal(7260, Eval("""
            local args = {}
            for i = 1, 120 do args[i] = i end
            return coroutine.wrap(function() return Wide.Sum(table.unpack(args)) end)()
            """));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("coroutine.wrap(function() return Wide.Sum(1) end)()"));
        Assert.Contains("bad argument #2 to 'Wide.Sum' (integer expected, got", e.Message);
        // n takes the values 0, 7, 14 up to 119, which makes 18 rounds. Each passes fewer than the
        // 120 arguments needed, so each call must fail, and do so as an error that pcall can
        // catch.
        Assert.Equal(true, Eval("""
            local failed = 0
            for n = 0, 119, 7 do
              local args = {}
              for i = 1, n do args[i] = i end
              if not coroutine.wrap(function() return pcall(Wide.Sum, table.unpack(args)) end)() then failed = failed + 1 end
            end
            return failed == 18
            """));
    }

    // debug.setupvalue reaches the member number of a native entry point.
    [Theory]
    [InlineData("'not a number'")]
    [InlineData("2^40")]
    [InlineData("-1")]
    [InlineData("1e6")]
    public void EntryPointWithATamperedMemberNumberFailsCleanly(string value)
    {
        // With the native library, Calculator.Add is itself the C function. With the wrappers it
        // is a Lua function whose first upvalue is the entry point, so the script steps inside
        // first. Either way, upvalue 1 of f is then the member number to overwrite.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString($$"""
            local f = Calculator.Add
            if debug.getinfo(f, "S").what ~= "C" then local _, inner = debug.getupvalue(f, 1) f = inner end
            debug.setupvalue(f, 1, {{value}})
            return Calculator.Add(Calculator(), 1, 2)
            """));
        Assert.Contains("bad native member reference", e.Message);
        // The damage must stay with that one entry point: the same member reached through an
        // object still works in the same state.
        Assert.Equal(3, Eval("return Calculator():Add(1, 2)"));
    }

    // Scripts can reach the metamethods themselves and call them with anything.
    [Fact]
    public void MetamethodsCalledDirectlyWithOddArgumentsFailCleanly()
    {
        // mt is the metatable of an object and cm that of the class table. The results of pcall
        // are ignored, since a call may raise an error or not; what counts is that the process
        // survives and c is unharmed. The assignment without a value goes to another Calculator,
        // so c keeps its label.
        object? survived = Eval("""
            local c = Calculator()
            local mt = debug.getmetatable(c)
            local cm = debug.getmetatable(Calculator)
            local calls = {
              function() return mt.__index() end,
              function() return mt.__index(c) end,
              function() return mt.__index({}, "Label") end,
              function() return mt.__newindex() end,
              function() return mt.__newindex(Calculator(), "Label") end,
              function() return mt.__newindex("x", "Label", "y") end,
              function() return cm.__call() end,
              function() return cm.__index() end,
              function() return mt.__tostring() end,
              function() return mt.__eq() end,
            }
            for _, f in ipairs(calls) do pcall(f) end
            return c.Label
            """);
        Assert.Equal("calc", survived);
    }

    [Fact]
    public void ThousandsOfErrorsAreCaughtByPcallAndTheProcessGoesOn()
    {
        // Each round raises two errors, a bad argument and an unknown member, so 5000 rounds count
        // to 10000. The second one needs a function around it because the lookup itself fails,
        // before there is anything to hand to pcall.
        object? n = Eval("""
            local c, n = Calculator(), 0
            for i = 1, 5000 do
              local ok, err = pcall(c.Add, c, 'x', i)
              if not ok and err:find("Calculator.Add") then n = n + 1 end
              ok = pcall(function() return c:Missing() end)
              if not ok then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(10000, n);
        // After all those errors the state must still carry out an ordinary call.
        Assert.Equal(5, Eval("return Calculator():Add(2, 3)"));
    }

    [Fact]
    public void DestroyedSceneObjectIsNullForScripts()
    {
        var go = new SceneObject("thing");
        lua.SetGlobal("go", go);
        Assert.Equal(false, Eval("return IsNull(go)"));
        Assert.Equal(true, Eval("return IsNull(nil)"));
        // The script still holds its userdata after this, and in Lua a userdata never equals nil.
        // Scripts therefore have to ask IsNull to learn that the object is gone.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, Eval("return IsNull(go)"));
        // Using a destroyed object has to end in a script error that names the member.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("go:SetActive(true)"));
        Assert.Contains("SceneObject.SetActive", e.Message);
        Assert.Contains("destroyed", e.Message);
    }

    [Fact]
    public void EngineClassesWorkFromScripts()
    {
        // Class tables such as RoutineHost stand for types when passed as arguments. Range(1, 2)
        // can only be relied on to give 1 if the upper bound is left out for whole numbers.
        Assert.Equal(true, Eval("""
            local go = SceneObject("a")
            local child = SceneObject("b")
            child.transform:SetParent(go.transform, false)
            child.transform.localPosition = Vector3(1, 2, 3)
            local host = go:AddComponent(RoutineHost)
            return go.transform.childCount == 1 and child.transform.localPosition.y == 2
                and go:GetComponent(RoutineHost) == host and host.gameObject == go
                and GameClock.frameCount >= 0 and GameRandom.Range(1, 2) == 1
            """));
    }

    [Fact]
    public void UIClassesAndDeviceServicesWorkFromScripts()
    {
        // Invoke must call the listener before it returns, since clicks is read in the same chunk
        // with no frame in between.
        Assert.Equal(true, Eval("""
            local go = SceneObject("button", RectNode)
            local image = go:AddComponent(Image)
            local button = go:AddComponent(Button)
            local clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            button.onClick:Invoke()
            image.color = Color(1, 0, 0, 1)
            go.rectTransform.sizeDelta = Vector2(100, 40)
            return clicks == 1 and image.color.r == 1 and go.rectTransform.sizeDelta.x == 100
                and type(Screen.width) == "number" and ImageType.Filled ~= nil
            """));
    }

    [Fact]
    public void ValueEventsOfTheWidgetsTakeScriptListeners()
    {
        // The four entries appear in the order in which the events fire. The toggle has to start
        // switched off for its flip to log "true". The scroll event is invoked directly with a
        // vector, of which the listener logs only y.
        Assert.Equal("0.25|true|ab|0.5", Eval("""
            local heard = {}
            local go = SceneObject("controls", RectNode)
            local slider = go:AddComponent(Slider)
            slider.onValueChanged:AddListener(function(v) heard[#heard + 1] = tostring(v) end)
            slider.value = 0.25
            local toggle = SceneObject("toggle", RectNode):AddComponent(Toggle)
            toggle.onValueChanged:AddListener(function(on) heard[#heard + 1] = tostring(on) end)
            toggle.isOn = not toggle.isOn
            local field = SceneObject("field", RectNode):AddComponent(InputField)
            field.onValueChanged:AddListener(function(t) heard[#heard + 1] = t end)
            field.text = "ab"
            local scroll = SceneObject("scroll", RectNode):AddComponent(ScrollView)
            scroll.onValueChanged:AddListener(function(p) heard[#heard + 1] = tostring(p.y) end)
            scroll.onValueChanged:Invoke(Vector2(0, 0.5))
            return table.concat(heard, "|")
            """));
    }

    [Fact]
    public void NativeObjectIsFreedOnceScriptsDropIt()
    {
        // Made in a separate method so that no local variable here can keep the object alive. From
        // then on, only the script global and the Lua state refer to it.
        WeakReference weak = PushTemporary();
        lua.DoString("held = nil");
        // Lua runs a userdata's finaliser in one collection and frees its memory in a later one,
        // so a single pass may not be enough.
        lua.Collect();
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up what the finalisers have just let go.
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    private WeakReference PushTemporary()
    {
        var c = new Calculator();
        lua.SetGlobal("held", c);
        Assert.Equal(true, Eval("return held ~= nil and held:Add(1, 1) == 2"));
        // A weak reference lets the caller see whether the object still exists without keeping it
        // alive.
        return new WeakReference(c);
    }

    [Fact]
    public void SameObjectMapsToSameUserdata()
    {
        var c = new Calculator();
        lua.SetGlobal("a", c);
        // Counted after the first push, so pushing the same object under a second name, or getting
        // it back from Self, must not add an entry.
        int held = lua.HeldObjectCount;
        lua.SetGlobal("b", c);
        Assert.Equal(true, Eval("return rawequal(a, b) and rawequal(a, a:Self())"));
        Assert.Equal(held, lua.HeldObjectCount);
    }
}
