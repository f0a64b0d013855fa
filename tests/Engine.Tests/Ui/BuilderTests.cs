/*
 * Sends one init callback through four ways of creating a component and checks that both lifecycle
 * methods already see the value it set.
 */
using Engine;
using Engine.Headless;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Building outside a template: components are configured before their creation logic runs.</summary>
public class BuilderTests
{
    /// <summary>
    /// The recorded strings tell three outcomes apart: empty means the lifecycle method did not
    /// run, "default" that it ran before init, "set" that init came first.
    /// </summary>
    sealed class Configured : Component
    {
        public string value = "default";
        public string seenByAwake = "";
        public string seenByEnable = "";
        protected internal override void Awake() => seenByAwake = value;
        protected internal override void OnEnable() => seenByEnable = value;
    }

    [Theory]
    [InlineData("builder")]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("template")]
    public void Init_runs_before_awake_and_enable(string how)
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("L");
        Configured? c = null;
        switch (how)
        {
            case "builder": c = layer.Child("E").Add<Configured>(x => x.value = "set").Get<Configured>(); break;
            case "object": c = layer.obj.AddComponent<Configured>(x => x.value = "set"); break;
            case "component": c = layer.Get<RectTransform>().AddComponent<Configured>(x => x.value = "set"); break;
            case "template":
                // The init callback is nested in the template's build delegate, so this route
                // checks the order for an instantiated object rather than for a direct add.
                var template = new Template("T", o => new UiBuilder(o).Add<Configured>(x => x.value = "set"));
                c = t.world.Instantiate(template, layer.obj).GetComponent<Configured>();
                break;
        }
        Assert.Equal(("set", "set"), (c!.seenByAwake, c.seenByEnable));
    }
}
