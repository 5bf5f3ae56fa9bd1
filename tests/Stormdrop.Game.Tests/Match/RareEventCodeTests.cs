using Stormdrop.Game.Match;

namespace Stormdrop.Game.Tests.Match;

/// <summary>The late events' code compiled while a match loads is found by its names, so a rename cannot drop it unseen.</summary>
public class RareEventCodeTests
{
    public static TheoryData<Type, string> Rows()
    {
        var rows = new TheoryData<Type, string>();
        foreach (var (type, name) in RareEventCode.Methods) rows.Add(type, name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_listed_method_is_found_and_compiles(Type type, string name)
    {
        var methods = RareEventCode.Resolve(type, name).ToList();
        Assert.NotEmpty(methods);
        foreach (var m in methods) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }

    [Fact]
    public void An_iterator_brings_its_steps()
    {
        var methods = RareEventCode.Resolve(typeof(EndScreens), nameof(EndScreens.GameEnded)).ToList();
        Assert.Contains(methods, m => m.Name == "MoveNext" && m.DeclaringType!.DeclaringType == typeof(EndScreens));
    }

    [Fact]
    public void The_jumps_types_compile_whole()
    {
        foreach (var type in RareEventCode.JumpTypes)
        {
            var methods = RareEventCode.Whole(type).ToList();
            Assert.True(methods.Count > 0, type.Name);
            foreach (var m in methods) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
    }
}
