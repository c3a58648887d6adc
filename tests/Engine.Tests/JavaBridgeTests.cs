using Engine.Bridge;

namespace Engine.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly TestPlayer m_Test = new();
    private readonly List<string> m_Released = new();

    public JavaBridgeTests() => JavaBridge.Released += m_Released.Add;

    public void Dispose()
    {
        JavaBridge.Released -= m_Released.Add;
        m_Test.Dispose();
    }

    [Fact]
    public void ThePlayerClassGivesTheCurrentActivityAndItsApplicationContext()
    {
        using (var player = new JavaClass(JavaBridge.PLAYER_CLASS))
        using (var activity = player.GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY)!)
        using (var context = activity.Call<JavaObject>("getApplicationContext")!)
        {
            Assert.Equal(JavaBridge.CONTEXT_CLASS, context.ClassName);
            Assert.Equal(m_Test.PackageFolder, context.Call<string>("getPackageResourcePath"));
            Assert.Equal(m_Test.PersistFolder, context.Call<string>("getFilesDir"));
            Assert.Equal("HotUpdateLauncher", context.Call<string>("getPackageName"));
        }

        Assert.Equal(["object " + JavaBridge.CONTEXT_CLASS, "object " + JavaBridge.PLAYER_CLASS, "class " + JavaBridge.PLAYER_CLASS], m_Released);
    }

    [Fact]
    public void StaticMethodsGetTheirArgumentsWithBridgeObjectsAsHostObjects()
    {
        var seen = new List<object?>();
        var token = new JavaHostObject("test.Token");
        using var registration = JavaBridge.Register(new JavaHostClass("test.Tools")
            .StaticField("token", () => token)
            .StaticMethod("sum", args =>
            {
                seen.AddRange(args);
                return (int)args[1]! + 1;
            }));
        using var tools = new JavaClass("test.Tools");
        using var received = tools.GetStatic<JavaObject>("token")!;

        var sum = tools.CallStatic<int>("sum", received, 41, "path");

        Assert.Equal(42, sum);
        Assert.Equal([token, 41, "path"], seen);
    }

    [Fact]
    public void AFailureOnTheJavaSideArrivesWithItsMessageAndTrace()
    {
        using var registration = JavaBridge.Register(new JavaHostClass("test.Failing")
            .StaticMethod("run", _ => ThrowFromHost()));
        using var failing = new JavaClass("test.Failing");

        var ex = Assert.Throws<JavaException>(() => failing.CallStatic("run", "x"));

        Assert.Equal("System.IO.InvalidDataException: not a package", ex.Message);
        Assert.Contains(nameof(ThrowFromHost), ex.StackTrace);
    }

    private static object ThrowFromHost() => throw new InvalidDataException("not a package");

    public static TheoryData<Action, string> Missing => new()
    {
        { () => _ = new JavaClass("com.example.Absent"), "java.lang.ClassNotFoundException: com.example.Absent" },
        { () => new JavaClass(JavaBridge.PLAYER_CLASS).CallStatic("absent"), $"java.lang.NoSuchMethodError: no static method \"absent\" in class {JavaBridge.PLAYER_CLASS}" },
        { () => new JavaClass(JavaBridge.PLAYER_CLASS).GetStatic<int>("absent"), $"java.lang.NoSuchFieldError: no static field \"absent\" in class {JavaBridge.PLAYER_CLASS}" },
        { () => new JavaClass(JavaBridge.PLAYER_CLASS).GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY)!.Call("absent"), $"java.lang.NoSuchMethodError: no method \"absent\" in class {JavaBridge.PLAYER_CLASS}" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void WhatNobodyProvidesFailsAsAJavaException(Action use, string message)
    {
        var ex = Assert.Throws<JavaException>(use);

        Assert.Equal(message, ex.Message);
        Assert.False(string.IsNullOrEmpty(ex.StackTrace));
    }

    [Fact]
    public void RegistrationsAreUndoneByDisposingThem()
    {
        using (JavaBridge.Unregister(JavaBridge.PLAYER_CLASS))
        {
            Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PLAYER_CLASS));
            using (JavaBridge.Register(new JavaHostClass(JavaBridge.PLAYER_CLASS)))
                Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PLAYER_CLASS).GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY));
            Assert.Throws<JavaException>(() => new JavaClass(JavaBridge.PLAYER_CLASS));
        }

        using var player = new JavaClass(JavaBridge.PLAYER_CLASS);
        Assert.NotNull(player.GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY));
    }

    [Fact]
    public void AReleasedObjectCannotBeUsedAndReleasesOnce()
    {
        var player = new JavaClass(JavaBridge.PLAYER_CLASS);
        player.Dispose();
        player.Dispose();

        Assert.Throws<ObjectDisposedException>(() => player.GetStatic<JavaObject>(JavaBridge.CURRENT_ACTIVITY));
        Assert.Single(m_Released);
    }
}
