using System.Reflection;

namespace Busway.Tests;

/// <summary>The layers go one way: the game and the engine layer know nothing of the window backend.</summary>
public sealed class ArchitectureTests
{
    public static TheoryData<string> Layers() => new()
    {
        typeof(Busway.Platform.Core.Engine).Assembly.GetName().Name!,
        typeof(Busway.BuswayGame).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_below_the_window_references_no_window_backend(string assembly)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
        // The game may lean on the engine layer; the engine layer never on the game.
        if (assembly == "Busway.Platform")
        {
            Assert.DoesNotContain("Busway.Game", references);
        }
    }

    [Fact]
    public void The_headless_tests_carry_no_window_backend()
    {
        var here = AppContext.BaseDirectory;
        Assert.Empty(Directory.GetFiles(here, "*aylib*", SearchOption.AllDirectories));
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
