/*
 * Checks that component lookup accepts any type the component can be assigned to, and gives null
 * when nothing on the object matches.
 */
using Busway.Platform.Core;

namespace Busway.Tests.Platform.Core;

/// <summary>Finding a component by its own type, by a base type and by an interface.</summary>
public sealed class ComponentLookupTests
{
    private interface IMarked;

    private abstract class Shape : Component;

    private sealed class Square : Shape, IMarked;

    private sealed class Plain : Component;

    private sealed class Absent : Component;

    [Fact]
    public void A_component_is_found_by_its_own_type_a_base_type_and_an_interface()
    {
        var f = new EngineFixture();
        GameObject go = null!;
        f.Load(s =>
        {
            go = new GameObject(s, "thing");
            go.Add<Plain>();
            go.Add<Square>();
        });
        var plain = go.Get<Plain>();
        var square = go.Get<Square>();
        Assert.NotNull(plain);
        Assert.NotNull(square);
        Assert.Same(square, go.Get<Shape>());
        Assert.Same(square, go.Get<IMarked>());
        // Both components match this base type; the one added first is returned.
        Assert.Same(plain, go.Get<Component>());
        Assert.Null(go.Get<Absent>());
        // The object has no children, so this passes only because the search includes the object
        // itself.
        Assert.Same(square, go.GetInChildren<Square>());
    }
}
