/*
 * Checks the bridge between framework code and a Java activity, with RecordingActivity as the Java
 * end, so that both the returned values and the calls that arrived can be compared. The base class
 * resets the engine around each test; the test then sets the SDK switch and registers an activity
 * before it first touches SDKBridge.Instance, because the bridge takes its activity object at
 * first use. The second class leaves out one of these two conditions at a time.
 */
using Engine;

namespace Framework.Tests.Android;

public sealed class SDKBridgeTests : AndroidBridgeState
{
    private readonly RecordingActivity _activity = new();

    public SDKBridgeTests()
    {
        // Runs after the base constructor's reset and before any test body, so the bridge's first
        // use already finds the switch on and the activity registered.
        AppConst.isSDK = true;
        JavaBridge.RegisterActivity(_activity);
    }

    [Fact]
    public void Each_event_keeps_only_its_last_handler_and_unknown_or_absent_handlers_are_ignored()
    {
        var calls = new List<string>();
        var bridge = SDKBridge.Instance;
        bridge.AddEvent("onInitSuccess", m => calls.Add("first " + m));
        bridge.AddEvent("onInitSuccess", m => calls.Add("second " + m));
        bridge.AddEvent("cleared", m => calls.Add("cleared " + m));
        // A null handler replaces the earlier one, so dispatching "cleared" below must neither
        // call the old handler nor throw.
        bridge.AddEvent("cleared", null);

        bridge.DispatchEvent("onInitSuccess", "1001");
        bridge.DispatchEvent("neverRegistered", "x");
        bridge.DispatchEvent("cleared", "x");

        Assert.Equal(["second 1001"], calls);
        Assert.Same(bridge, SDKBridge.Instance);
        Assert.Same(ActivitySupportAndroid.Instance, ActivitySupportAndroid.Instance);
    }

    [Fact]
    public void Whole_doubles_reach_java_as_ints_in_the_callers_own_array_and_other_values_stay()
    {
        // Passed as the parameter array itself, not wrapped in another one, so the bridge works on
        // this very object. Expected result: 3.0 becomes the int 3, while "x" and 2.5 stay.
        object?[] args = [3.0, "x", 2.5];

        Assert.Equal(3, SDKBridge.Instance.CallRetInt("count", args));

        Assert.Equal(
            [JavaValue.Of(3), JavaValue.Of("x"), JavaValue.Of(2.5)],
            Assert.Single(_activity.Calls).Args);
        // The conversion is written back into the caller's array, so a caller that reuses the
        // array sees an int where it had put a double.
        Assert.IsType<int>(args[0]);
        Assert.Equal(3, args[0]);
    }

    /// <summary>
    /// The rows sit on both sides of the range: 2147483647.0 becomes an int, 2147483648.0 is one
    /// too large and stays a double. A float or a long is left alone even when it holds a whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData(-2.0, -2)]
    [InlineData(0.0, 0)]
    [InlineData(2147483647.0, 2147483647)]
    [InlineData(2147483648.0, 2147483648.0)]
    [InlineData(-2147483649.0, -2147483649.0)]
    [InlineData(1e20, 1e20)]
    [InlineData(0.5, 0.5)]
    [InlineData(3.0f, 3.0f)]
    [InlineData(7L, 7L)]
    public void Only_doubles_holding_a_32_bit_whole_number_are_converted(object argument, object expected)
    {
        object?[] args = [argument];
        SDKBridge.Instance.Call("track", args);

        Assert.Equal(expected, args[0]);
        Assert.Equal(expected, Assert.Single(Assert.Single(_activity.Calls).Args).Value);
    }

    [Fact]
    public void Each_wrapper_makes_its_own_kind_of_call_and_a_missing_array_is_an_empty_argument_list()
    {
        var bridge = SDKBridge.Instance;
        // A bare null is taken as the whole parameter array, not as one null argument, so Java
        // must see zero arguments, just as for the call without any.
        bridge.Call("init", null);
        bridge.Call("track");
        Assert.Equal(0, bridge.CallStaticRetInt("count"));
        Assert.Equal(1, bridge.CallRetInt("count", "a"));
        Assert.Equal("desk", bridge.CallRetStr("channel"));
        bridge.CallStatic("ping");
        Assert.Equal("42", bridge.CallStaticRetStr("build"));

        // The third entry belongs to CallStaticRetInt: it arrives as an instance call, the only
        // form in which the activity answers "count".
        Assert.Equal(
            [("init", 0, false), ("track", 0, false), ("count", 0, false), ("count", 1, false), ("channel", 0, false), ("ping", 0, true), ("build", 0, true)],
            _activity.Calls.Select(c => (c.Method, c.Args.Length, c.IsStatic)));
    }

    [Fact]
    public void Errors_of_the_java_bridge_reach_the_caller()
    {
        var error = Assert.Throws<AndroidJavaException>(() => SDKBridge.Instance.Call("noSuchMethod", 1.0));
        Assert.Contains("name='noSuchMethod' signature='(I)V'", error.Message);
        // The activity knows "count" only with an int result, so asking for a string finds no
        // method.
        Assert.Throws<AndroidJavaException>(() => SDKBridge.Instance.CallRetStr("count"));
        Assert.Throws<ArgumentException>(() => SDKBridge.Instance.Call("track", new object()));
    }
}

public sealed class SDKBridgeWithoutSdkTests : AndroidBridgeState
{
    [Fact]
    public void Without_the_sdk_switch_there_is_no_activity_and_calls_fail_naming_the_method_before_java()
    {
        var activity = new RecordingActivity();
        JavaBridge.RegisterActivity(activity);
        AppConst.isSDK = false;

        var error = Assert.Throws<InvalidOperationException>(() => SDKBridge.Instance.Call("init", "GameStart"));
        Assert.Contains("'init'", error.Message);
        Assert.Throws<InvalidOperationException>(() => SDKBridge.Instance.CallStaticRetStr("build"));

        // The activity object is taken once, when the bridge is first used.
        AppConst.isSDK = true;
        // Turning the switch on now changes nothing, and the empty call log shows that none of the
        // three attempts reached the registered activity.
        Assert.Throws<InvalidOperationException>(() => SDKBridge.Instance.CallRetInt("count"));
        Assert.Empty(activity.Calls);
    }

    [Fact]
    public void With_the_sdk_switch_but_no_running_activity_calls_fail_the_same_way()
    {
        // The base constructor's reset is followed by no RegisterActivity here, so the switch
        // alone must not be enough.
        AppConst.isSDK = true;

        Assert.Contains("'track'", Assert.Throws<InvalidOperationException>(() => SDKBridge.Instance.Call("track")).Message);
    }
}
