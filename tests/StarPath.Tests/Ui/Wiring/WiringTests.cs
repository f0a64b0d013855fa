/*
 * Checks how objects find and create each other at run time: lookup by authored name, spawning at
 * a named place, and events that carry both a code callback and an author's handler. NamedElement
 * enters an object under its name while it is enabled, separately for each world, and Instantiator
 * looks up its target by such a name. The tests read results straight after the calls, without
 * stepping the world.
 */
using Engine;
using Engine.Headless;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Wiring;

public class WiringTests
{
    /// <summary>
    /// A random suffix keeps an id from matching a name used by another test.
    /// </summary>
    static string Unique(string n) => n + "-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Carries nothing; its presence tells which object a lookup or a template produced.
    /// </summary>
    sealed class Marker : Component { }

    /// <summary>
    /// The same name is used in both worlds on purpose. Disabling the object in the second world
    /// must empty that world's entry and leave the first world's alone.
    /// </summary>
    [Fact]
    public void Two_worlds_keep_their_own_elements_of_one_authored_name()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var inA = a.world.CreateObject("inA");
        var inB = b.world.CreateObject("inB");
        inA.AddComponent<NamedElement>(e => e.name = "StarmapPoint");
        inB.AddComponent<NamedElement>(e => e.name = "StarmapPoint");
        Assert.Same(inA, NamedElement.FindObject(a.world, "StarmapPoint"));
        Assert.Same(inB, NamedElement.FindObject(b.world, "StarmapPoint"));
        inB.SetActive(false);
        Assert.Same(inA, NamedElement.FindObject(a.world, "StarmapPoint"));
        Assert.Null(NamedElement.FindObject(b.world, "StarmapPoint"));
    }

    /// <summary>
    /// The second object is inactive during Build, so the first holds the name until
    /// SetActive(true) hands it over. A name keeps one entry, with no fallback: disabling the first
    /// clears the name even though the second is still active.
    /// </summary>
    [Fact]
    public void The_last_enabled_element_of_a_name_is_found_and_disabling_either_removes_it()
    {
        using var t = new TestWorld();
        var id = Unique("slot");
        var first = t.world.CreateObject("first");
        first.AddComponent<Marker>();
        var second = t.world.CreateObject("second");
        second.SetActive(false);
        // built as a template would be: the names are set before the elements are enabled
        t.world.Build(() =>
        {
            first.AddComponent<NamedElement>().name = id;
            second.AddComponent<NamedElement>().name = id;
        });
        Assert.Same(first, NamedElement.FindElement<Marker>(t.world, id)!.sceneObject);
        second.SetActive(true);
        Assert.Null(NamedElement.FindElement<Marker>(t.world, id));            // second has no Marker
        Assert.Same(second, NamedElement.FindElement<NamedElement>(t.world, id)!.sceneObject);
        first.SetActive(false);                                          // disabling the other one
        Assert.Null(NamedElement.FindElement<NamedElement>(t.world, id));
        Assert.Null(NamedElement.FindElement<NamedElement>(t.world, Unique("never")));
    }

    /// <summary>
    /// The spawner has its id in both cases; without a place of that name the copy's parent is
    /// null, which means the scene root.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spawn_makes_a_marked_copy_at_the_named_place_or_the_scene_root(bool placeExists)
    {
        using var t = new TestWorld();
        var id = Unique("point");
        var place = t.world.CreateObject("place");
        if (placeExists) t.world.Build(() => place.AddComponent<NamedElement>().name = id);
        var spawner = t.world.CreateObject("spawner").AddComponent<Instantiator>();
        spawner.template = new Template("copy", o => o.AddComponent<Marker>());
        spawner.instantiationPointId = id;
        var got = new List<Instantiated>();
        spawner.instantiationDelegate += got.Add;
        spawner.Spawn();
        spawner.Spawn();
        Assert.Equal(2, got.Count);
        Assert.NotSame(got[0].sceneObject, got[1].sceneObject); // fresh copies
        Assert.All(got, i => Assert.Same(spawner, i.instantiator));
        Assert.All(got, i => Assert.NotNull(i.GetComponent<Marker>()));
        Assert.All(got, i => Assert.Equal(placeExists ? place : null, i.sceneObject.parent));
    }

    /// <summary>
    /// The first Invoke has no bindableDelegate and still raises bindableEvent. The second reaches
    /// both, so the event fired twice and the callback received 7, not 3.
    /// </summary>
    [Fact]
    public void Invoke_without_a_code_callback_still_fires_the_authors_event()
    {
        var e = new BindableEvent<int>();
        int fired = 0;
        e.bindableEvent += () => fired++;
        e.Invoke(3);
        int got = 0;
        e.bindableDelegate = v => got = v;
        e.Invoke(7);
        Assert.Equal((2, 7), (fired, got));
    }
}
