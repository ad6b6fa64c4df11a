/*
 * Tests the handle-based side of the host bridge, which follows the conventions of JNI:
 * slash-separated class paths, type signatures, and IntPtr handles for classes, methods and
 * objects. The usual path is FindClass, then GetMethodID or GetStaticMethodID, then NewObject or
 * one of the Call methods, which run the delegates registered on the bridge. The constructor
 * registers a Counter class that most of the tests work with. References have to be deleted by the
 * caller, as local or global according to how they were made, and misuse raises a
 * HostCallException.
 */
namespace Wishreel.Engine.Tests.Host;

/// <summary>The bridge seen through class paths, method handles and references.</summary>
public class HostJniTests : IDisposable
{
    /// <summary>
    /// In JNI notation this is a constructor that takes a Context and two ints; constructors are
    /// looked up as "&lt;init&gt;" and return V, void.
    /// </summary>
    const string Ctor = "(Landroid/content/Context;II)V";

    readonly World world = new();
    readonly HostBridge bridge;
    readonly HostJni jni;
    readonly List<HostCall> observed = new();
    readonly List<string> done = new();

    sealed class Counter(int start) { public int Value = start; }

    public HostJniTests()
    {
        bridge = HostBridge.Of(world);
        bridge.Called += observed.Add;
        jni = bridge.Jni;
        // The constructor delegate gets the context in a[0] and the start value in a[1], and makes
        // nothing when that value is negative. Instance methods also receive the object they are
        // called on. "plain" is registered without a signature, which leaves it reachable by name
        // but not by method handle.
        bridge.Register("com.example.Counter")
            .Constructor(Ctor, a => a[1] is int n && n < 0 ? null : new Counter((int)a[1]!))
            .InstanceMethod("add", "(I)V", (self, a) => ((Counter)self).Value += (int)a[0]!)
            .InstanceMethod("describe", "()Ljava/lang/String;", (self, _) => $"counter at {((Counter)self).Value}")
            .InstanceMethod("fail", "()V", (_, _) => throw new InvalidOperationException("the counter broke"))
            .Method("folder", "()Ljava/lang/String;", _ => "/data/")
            .Method("note", "(Ljava/lang/String;)V", a => done.Add((string)a[0]!))
            .Method("plain", args => "by name only");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Objects_are_made_and_called_by_handle_and_every_call_is_observed()
    {
        var activity = new HostObject("android.app.Activity");
        var cls = jni.FindClass("com/example/Counter");
        var ctor = jni.GetMethodID(cls, "<init>", Ctor);
        var add = jni.GetMethodID(cls, "add", "(I)V");
        var describe = jni.GetMethodID(cls, "describe", "()Ljava/lang/String;");
        var folder = jni.GetStaticMethodID(cls, "folder", "()Ljava/lang/String;");

        // The counter starts at 5, the first of the two ints, and the call to add brings it to 8;
        // the final 7 is not used by the delegate.
        var local = jni.NewObject(cls, ctor, activity, 5, 7);
        jni.CallVoidMethod(local, add, 3);
        var text = jni.CallStringMethod(local, describe);
        // The same method called as an object method gives a reference to the string, which
        // GetObject turns back into the value.
        var textRef = jni.CallObjectMethod(local, describe);

        Assert.All(new[] { cls, ctor, add, describe, folder, local, textRef }, h => Assert.NotEqual(IntPtr.Zero, h));
        // Handles must be positive and fit in 32 bits, so code that keeps them in an int does not
        // lose any part of them.
        Assert.True(((long)local) is > 0 and <= int.MaxValue);
        Assert.Equal(ctor, jni.GetMethodID(cls, "<init>", Ctor)); // a method's handle does not change
        Assert.Equal("counter at 8", text);
        Assert.Equal("counter at 8", jni.GetObject(textRef));
        Assert.Equal("/data/", jni.CallStaticStringMethod(cls, folder));
        // "describe" is listed twice because it was called once for a string and once for a
        // reference. Finding classes and methods is not recorded, only the calls themselves are.
        Assert.Equal(new[]
        {
            "com.example.Counter.<init>(<android.app.Activity>, 5, 7)",
            "com.example.Counter.add(3)",
            "com.example.Counter.describe()",
            "com.example.Counter.describe()",
            "com.example.Counter.folder()",
        }, observed.Select(c => c.ToString()));
        Assert.Equal(new[] { HostCallKind.Constructor, HostCallKind.ObjectMethod, HostCallKind.ObjectMethod, HostCallKind.ObjectMethod, HostCallKind.StaticMethod },
            observed.Select(c => c.Kind));
    }

    [Theory]
    [InlineData("add", "(J)V", false)]          // same name, other signature
    [InlineData("nothing", "()V", false)]
    [InlineData("folder", "()Ljava/lang/String;", false)] // static, asked as an instance method
    [InlineData("add", "(I)V", true)]            // an instance method, asked as static
    [InlineData("plain", "()Ljava/lang/Object;", true)] // registered by name alone
    public void A_method_the_class_lacks_with_that_signature_gives_a_zero_handle(string name, string signature, bool asStatic)
    {
        var cls = jni.FindClass("com/example/Counter");
        var id = asStatic ? jni.GetStaticMethodID(cls, name, signature) : jni.GetMethodID(cls, name, signature);
        // A failed method lookup reports itself with a zero handle and does not throw, so the
        // caller has to test the result. An unknown class is different: FindClass throws for it.
        Assert.Equal(IntPtr.Zero, id);
    }

    [Fact]
    public void Static_methods_registered_with_a_signature_are_also_callable_by_name()
    {
        bridge.GetClass("com.example.Counter").CallStatic("note", "hello");
        Assert.Equal(new[] { "hello" }, done);
        Assert.Equal("by name only", bridge.GetClass("com.example.Counter").CallStatic<string>("plain"));
    }

    [Fact]
    public void A_global_reference_outlives_the_local_one_and_deleted_references_fail_clearly()
    {
        var cls = jni.FindClass("com/example/Counter");
        var local = jni.NewObject(cls, jni.GetMethodID(cls, "<init>", Ctor), null, 1, 1);
        var global = jni.NewGlobalRef(local);
        // Counted while the class, the local and the global reference are all live. Deleting the
        // first two gives before - 2; MethodOf deletes the class reference it makes, and method
        // handles do not count as references.
        int before = jni.LiveReferences;
        jni.DeleteLocalRef(local);
        jni.DeleteLocalRef(cls);
        jni.CallVoidMethod(global, MethodOf("add", "(I)V"), 1);
        Assert.Equal(2, ((Counter)jni.GetObject(global)!).Value);
        Assert.Equal(before - 2, jni.LiveReferences);

        // The counter itself is still alive through the global reference. It is the deleted local
        // handle that no longer works.
        var stale = Assert.Throws<HostCallException>(() => jni.CallVoidMethod(local, MethodOf("add", "(I)V"), 1));
        Assert.Contains("not a live reference", stale.Message);
        Assert.Contains("is a global reference", Assert.Throws<HostCallException>(() => jni.DeleteLocalRef(global)).Message);
        // Succeeds because the refused DeleteLocalRef above left the global reference in place.
        // Deleting it a second time throws.
        jni.DeleteGlobalRef(global);
        Assert.Throws<HostCallException>(() => jni.DeleteGlobalRef(global));
        jni.DeleteLocalRef(IntPtr.Zero); // deleting no reference is allowed
        Assert.Equal(IntPtr.Zero, jni.NewGlobalRef(IntPtr.Zero));
    }

    /// <summary>
    /// Looks up a method of Counter and gives back the class reference at once, so that a test
    /// counting live references is not disturbed. The method handle stays valid after that.
    /// </summary>
    IntPtr MethodOf(string name, string signature)
    {
        var cls = jni.FindClass("com/example/Counter");
        try { return jni.GetMethodID(cls, name, signature); }
        finally { jni.DeleteLocalRef(cls); }
    }

    /// <summary>
    /// Each row holds a description, a misuse and a piece of the expected message. The delegate
    /// gets the bridge, a class reference c and an object reference o, both for Counter. Calls
    /// without a result return 0 just to satisfy the delegate type. The argument number in the
    /// first message counts from one, and 3L is refused there although its value would fit an int:
    /// types are not converted.
    /// </summary>
    public static TheoryData<string, Func<HostJni, IntPtr, IntPtr, object>, string> Misuses => new()
    {
        { "an argument of the wrong type", (j, c, o) => { j.CallVoidMethod(o, j.GetMethodID(c, "add", "(I)V"), 3L); return 0; }, "argument 1 is 3 (Int64), but (I)V wants I" },
        { "too few arguments", (j, c, o) => { j.CallVoidMethod(o, j.GetMethodID(c, "add", "(I)V")); return 0; }, "takes 1 argument(s) ((I)V), not 0" },
        { "a method asked for the wrong return", (j, c, o) => j.CallStringMethod(o, j.GetMethodID(c, "add", "(I)V"), 1)!, "returns V, not a string" },
        { "an object used as a class", (j, c, o) => j.GetMethodID(o, "add", "(I)V"), "needs a class reference" },
        { "a class used as an object", (j, c, o) => { j.CallVoidMethod(c, j.GetMethodID(c, "add", "(I)V"), 1); return 0; }, "cannot be called on the class com.example.Counter" },
        { "a static method called on an object", (j, c, o) => j.CallStringMethod(o, j.GetStaticMethodID(c, "folder", "()Ljava/lang/String;"))!, "is not a method of an object" },
        { "a handle that is no method", (j, c, o) => { j.CallVoidMethod(o, o, 1); return 0; }, "is not a method handle" },
        { "an implementation that throws", (j, c, o) => { j.CallVoidMethod(o, j.GetMethodID(c, "fail", "()V")); return 0; }, "the counter broke" },
        { "an unknown class", (j, c, o) => j.FindClass("com/example/Missing"), "no class named 'com.example.Missing'" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_a_host_call_exception_that_says_what_was_wrong(string what, Func<HostJni, IntPtr, IntPtr, object> call, string expected)
    {
        // Made outside Assert.Throws, so a failure while preparing the class or the object is not
        // mistaken for the expected exception.
        var cls = jni.FindClass("com/example/Counter");
        var obj = jni.NewObject(cls, jni.GetMethodID(cls, "<init>", Ctor), null, 1, 1);
        var e = Assert.Throws<HostCallException>(() => call(jni, cls, obj));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_constructor_that_makes_nothing_gives_a_zero_handle_and_reference_arguments_reach_the_host_as_objects()
    {
        object? seen = null;
        // The assignment is also the delegate's result, so the constructor both records its
        // argument and makes something that is not null.
        bridge.Register("com.example.Box").Constructor("(Ljava/lang/Object;)V", a => seen = a[0]);
        var box = jni.FindClass("com/example/Box");
        var counters = jni.FindClass("com/example/Counter");
        var counter = jni.NewObject(counters, jni.GetMethodID(counters, "<init>", Ctor), null, 4, 0);
        // The counter is passed as a handle, but because the signature declares an object the
        // delegate receives the Counter instance itself.
        jni.NewObject(box, jni.GetMethodID(box, "<init>", "(Ljava/lang/Object;)V"), counter);
        Assert.Equal(4, Assert.IsType<Counter>(seen).Value);

        // A start value of -1 makes the delegate return null, which reaches the caller as a zero
        // handle and not as an exception.
        Assert.Equal(IntPtr.Zero, jni.NewObject(counters, jni.GetMethodID(counters, "<init>", Ctor), null, -1, 0));
        // The call that made nothing is still recorded, with its null context counted among the
        // three arguments.
        Assert.Contains(observed, c => c.Kind == HostCallKind.Constructor && c.Arguments.Count == 3 && c.Arguments[1] is -1);
    }

    /// <summary>
    /// Positions in the messages count from zero, so in "(Q)V" the parenthesis is at 0 and the Q at
    /// 1. V is accepted as a return type but not as a parameter.
    /// </summary>
    [Theory]
    [InlineData("(II", "no ')'")]
    [InlineData("II)V", "must start with '('")]
    [InlineData("(Q)V", "'Q' at 1 is not a type")]
    [InlineData("(L;)V", "has no class name")]
    [InlineData("(V)V", "'V' at 1 is not a type")]
    [InlineData("()VV", "more after the return type")]
    public void A_malformed_signature_is_refused_when_registered(string signature, string why)
    {
        // The signature is parsed while the class is being defined, so a mistake shows up as an
        // ArgumentException at registration and not at the first call.
        var e = Assert.Throws<ArgumentException>(() => new HostClassDefinition("com.example.Bad").InstanceMethod("m", signature, (_, _) => null));
        Assert.Contains(why, e.Message);
    }
}
