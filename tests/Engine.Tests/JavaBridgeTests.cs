/*
 * Checks the bridge that lets C# call a Java-style activity and lets Java-style messages reach
 * scene objects. TestActivity plays the Java side: it records calls and answers by method name,
 * signature and static flag. Calls go through the handle found in the player class's
 * currentActivity field and are answered at once. Messages are queued and reach the components of
 * the named object in the next frame, as the Receiver components record.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class JavaBridgeTests : Sandbox
{
    private sealed class TestActivity : IJavaActivity
    {
        public List<(string Method, JavaValue[] Args, bool IsStatic)> Calls { get; } = [];

        public string ClassName => "com.example.TestActivity";

        public JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic)
        {
            // Recorded before the answer is chosen, so calls that end in an exception count as
            // well; an empty list therefore means that Java was never reached.
            Calls.Add((methodName, args.ToArray(), isStatic));
            // The signature holds argument and result types, "(II)I" being two ints that return an
            // int. "take" accepts any arguments, while the others must match exactly, so a wrong
            // result type or static flag ends in NoSuchMethod.
            return (methodName, JavaValue.Signature(args, result), isStatic) switch
            {
                ("take", _, false) => JavaValue.Void,
                ("add", "(II)I", false) => JavaValue.Of((int)args[0].Value! + (int)args[1].Value!),
                ("version", "()Ljava/lang/String;", true) => JavaValue.Of("1.2"),
                _ => throw AndroidJavaException.NoSuchMethod(ClassName, methodName, args, result, isStatic),
            };
        }
    }

    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// Found by its name although private, so the name must equal the one in the message. The
        /// frame number shows when delivery took place.
        /// </summary>
        private void send(string message) => Got.Add($"{message} in frame {Time.FrameCount}");
    }

    private sealed class ThrowingReceiver : Component
    {
        public void send(string message) => throw new InvalidOperationException("receiver broke on " + message);
    }

    private readonly TestActivity _activity = new();

    /// <summary>
    /// Makes a new wrapper each time and gives null while no activity is registered, so callers see
    /// the present state.
    /// </summary>
    private static AndroidJavaObject? CurrentActivity() =>
        new AndroidJavaClass(JavaBridge.PlayerClassName).GetStatic<AndroidJavaObject>("currentActivity");

    /// <summary>
    /// One case for each supported type. Java's byte is signed, so sbyte maps to it; a null has no
    /// type of its own and goes as Object.
    /// </summary>
    public static TheoryData<object?, JavaType> Convertible => new()
    {
        { 7, JavaType.Int },
        { 7L, JavaType.Long },
        { 2.5, JavaType.Double },
        { 2.5f, JavaType.Float },
        { true, JavaType.Boolean },
        { "text", JavaType.String },
        { (short)3, JavaType.Short },
        { (sbyte)-3, JavaType.Byte },
        { 'c', JavaType.Char },
        { null, JavaType.Object },
    };

    [Theory]
    [MemberData(nameof(Convertible))]
    public void Arguments_reach_java_with_their_java_type_and_value(object? argument, JavaType expected)
    {
        JavaBridge.RegisterActivity(_activity);
        CurrentActivity()!.Call("take", argument);

        // The inner Single also holds for null: it arrives as one argument and not as an empty
        // list.
        var received = Assert.Single(Assert.Single(_activity.Calls).Args);
        Assert.Equal(expected, received.Type);
        Assert.Equal(argument, received.Value);
    }

    /// <summary>
    /// byte is refused where sbyte is accepted, as its upper half does not fit Java's signed byte.
    /// </summary>
    [Theory]
    [InlineData(typeof(decimal))]
    [InlineData(typeof(uint))]
    [InlineData(typeof(byte))]
    [InlineData(typeof(int[]))]
    public void An_argument_without_a_java_type_is_refused_by_name_before_java_is_reached(Type type)
    {
        JavaBridge.RegisterActivity(_activity);
        // An array type has no parameterless constructor for Activator to call, so arrays are
        // built separately.
        var argument = type.IsArray ? Array.CreateInstance(type.GetElementType()!, 1) : Activator.CreateInstance(type);

        // The valid 1 comes first, to show that one bad argument stops the whole call before
        // anything is sent.
        var error = Assert.Throws<ArgumentException>(() => CurrentActivity()!.Call("take", 1, argument));
        Assert.Contains(type.FullName!, error.Message);
        Assert.Empty(_activity.Calls);
    }

    [Fact]
    public void The_current_activity_is_the_registered_one_until_the_engine_resets()
    {
        Assert.Null(CurrentActivity());

        JavaBridge.RegisterActivity(_activity);
        var handle = CurrentActivity()!;
        Assert.Same(_activity, handle.Target);
        Assert.Equal(5, handle.Call<int>("add", 2, 3));
        Assert.Equal("1.2", handle.CallStatic<string>("version"));
        // Naming the activity's class reaches the same registered activity, so this call is the
        // third one recorded.
        Assert.Equal("1.2", new AndroidJavaClass("com.example.TestActivity").CallStatic<string>("version"));
        Assert.Equal([false, true, true], _activity.Calls.Select(c => c.IsStatic));

        EngineRuntime.Reset();
        Assert.Null(CurrentActivity());
    }

    [Fact]
    public void Missing_classes_methods_fields_and_mismatched_results_raise_java_errors_to_the_caller()
    {
        JavaBridge.RegisterActivity(_activity);
        var handle = CurrentActivity()!;
        var player = new AndroidJavaClass(JavaBridge.PlayerClassName);

        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing",
            Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing")).Message);
        Assert.Equal("java.lang.NoSuchMethodError: no non-static method with name='missing' signature='(Ljava/lang/String;D)V' in class Lcom/example/TestActivity;",
            Assert.Throws<AndroidJavaException>(() => handle.Call("missing", "a", 1.5)).Message);
        // The result type is part of the lookup: asking "add" for a string seeks a different
        // signature and finds no method, instead of converting the int.
        Assert.Contains("signature='(II)Ljava/lang/String;'", Assert.Throws<AndroidJavaException>(() => handle.Call<string>("add", 1, 2)).Message);
        Assert.Contains("no static method with name='add'", Assert.Throws<AndroidJavaException>(() => handle.CallStatic<int>("add", 1, 2)).Message);
        Assert.Equal("java.lang.NoSuchFieldError: no static field with name='currentActivity' signature='I' in class Lcom/unity3d/player/UnityPlayer;",
            Assert.Throws<AndroidJavaException>(() => player.GetStatic<int>("currentActivity")).Message);
        Assert.Throws<AndroidJavaException>(() => handle.GetStatic<int>("level"));
        // decimal has no Java type, so this fails on the C# side with an ArgumentException and not
        // as a Java error.
        Assert.Throws<ArgumentException>(() => handle.Call<decimal>("add", 1, 2));
    }

    [Fact]
    public void A_message_reaches_every_receiving_component_of_the_named_object_on_the_next_frame()
    {
        var nested = new SceneObject("GameStart", new SceneObject("root"));
        var first = nested.AddComponent<Receiver>();
        // Sits between the two receivers, so the second gets its messages only if the exception is
        // contained.
        nested.AddComponent<ThrowingReceiver>();
        var second = nested.AddComponent<Receiver>();
        // Uses up frame 1, so delivery is expected in frame 2.
        FrameLoop.Step(0.1f);

        var sender = new Thread(() => JavaBridge.SendMessage("GameStart", "send", "onInitSuccess|42"));
        sender.Start();
        // Joined before the next message is sent, which fixes the order of the two messages.
        sender.Join();
        // The route Java code takes. It addresses the object by its path, where the first message
        // used the bare name of a nested object.
        new AndroidJavaClass(JavaBridge.PlayerClassName).CallStatic("UnitySendMessage", "root/GameStart", "send", "second");
        Assert.Empty(first.Got);

        FrameLoop.Step(0.1f);
        Assert.Equal(["onInitSuccess|42 in frame 2", "second in frame 2"], first.Got);
        Assert.Equal(first.Got, second.Got);
        // Two messages, each failing once in the one throwing component.
        Assert.Equal(2, LogCapture.Messages(LogType.Error).Count(m => m.Contains("receiver broke on")));
    }

    [Fact]
    public void A_message_without_an_active_object_or_a_receiver_is_dropped_with_a_warning()
    {
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Receiver>();
        // An inactive object counts as not found, so its warning has the same wording as the one
        // for a missing name.
        hidden.SetActive(false);
        new SceneObject("Plain");

        JavaBridge.SendMessage("Nobody", "send", "x");
        JavaBridge.SendMessage("Hidden", "send", "x");
        JavaBridge.SendMessage("Plain", "send", "x");
        FrameLoop.Step(0.1f);

        Assert.Empty(hidden.GetComponent<Receiver>()!.Got);
        // The warnings come in the order the messages were sent, one for each.
        Assert.Equal(
            [
                "SendMessage: no active scene object named 'Nobody' for 'send'.",
                "SendMessage: no active scene object named 'Hidden' for 'send'.",
                "SendMessage 'send' has no receiver on 'Plain'.",
            ],
            LogCapture.Messages(LogType.Warning));
    }
}
