using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Screens;

/// <summary>
/// Screens created under the container share its interface layer; screens created at the scene root
/// bring a layer of their own. Whatever the layers, the top of the stack draws on top and takes the
/// pointer (each screen is one full-display picture that counts the clicks it gets).
/// </summary>
public class ScreenLayerOrderTests
{
    sealed class Clicks : Component, IPointerClickHandler
    {
        public int count;
        public void OnPointerClick(PointerEventData e) => count++;
    }

    sealed class Stage : IDisposable
    {
        public readonly TestWorld test = new();
        public readonly ScreenContainer container;

        public Stage()
        {
            var ui = new UiBuilder(test.world);
            var layer = ui.Layer("Screens");
            container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
            container.startScreenTemplate = InContainer("Home");
            test.Step(2);
        }

        /// <summary>A screen for the container's layer (a plain full-display rectangle).</summary>
        public static Template InContainer(string id) => new(id, o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            Fill(o, id);
        });

        /// <summary>A screen for the scene root: its own interface layer.</summary>
        public static Template AtRoot(string id) => new(id, o =>
        {
            o.AddComponent<RectTransform>();
            o.AddComponent<InterfaceLayer>();
            Fill(o, id);
        });

        static void Fill(SceneObject o, string id)
        {
            o.AddComponent<ScreenRoot>().id = id;
            o.AddComponent<Image>();
            o.AddComponent<Clicks>();
        }

        static readonly Vector2 centre = new(640, 400);

        /// <summary>The screen under the pointer at the display's centre.</summary>
        public string Hit() => test.world.ui.HitTop(centre)?.GetComponentInParent<ScreenRoot>()?.id ?? "none";

        /// <summary>The screen of the last drawn picture.</summary>
        public string DrawnLast()
        {
            var last = test.drawList.commands.Last(c => c.type == DrawCommandType.Triangles);
            return last.source?.GetComponentInParent<ScreenRoot>()?.id ?? last.source?.name ?? "none";
        }

        public int ClicksOn(string id) => container.GetScreenWithId(id)!.GetComponent<Clicks>()!.count;

        public void Dispose() => test.Dispose();
    }

    public static TheoryData<string, string> Sequences => new()
    {
        // a popup over a screen created at the scene root (the star map's confirm popup)
        { "root:Map popup:Confirm", "Confirm" },
        { "root:Map popup:Confirm pop", "Map" },
        { "root:Map popup:Confirm root:Story", "Story" },
        { "root:Map popup:Confirm root:Story popup:Reward", "Reward" },
        { "root:Map popup:Confirm root:Story popup:Reward pop pop", "Confirm" },
        { "root:Map push:Setup", "Setup" },
        { "push:Setup root:Map", "Map" },
        { "root:Map root:Story popup:Reward", "Reward" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_top_of_the_stack_draws_on_top_and_takes_the_pointer(string sequence, string top)
    {
        using var s = new Stage();
        foreach (var step in sequence.Split(' '))
        {
            var (op, id) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (op)
            {
                case "root": s.container.PushScreen(Stage.AtRoot(id), null); break;
                case "push": s.container.PushScreen(Stage.InContainer(id)); break;
                case "popup": s.container.PushPopup(Stage.InContainer(id)); break;
                case "pop": s.container.PopScreen(); break;
            }
            s.test.Step(2);
        }
        Assert.Equal(top, s.container.currentScreen!.id);
        Assert.Equal(top, s.DrawnLast());
        Assert.Equal(top, s.Hit());
        s.test.Click(new Vector2(640, 400));
        Assert.Equal(1, s.ClicksOn(top));
    }

    [Theory]
    [InlineData("push")]
    [InlineData("replace")]
    public void A_screen_made_at_the_scene_root_without_a_layer_of_its_own_is_given_one_and_fills_the_display(string how)
    {
        using var s = new Stage();
        // a stretched screen as the star map, story and exercise templates make it: no layer of its own
        var bare = new Template("Bare", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "Bare";
            o.AddComponent<Image>();
            o.AddComponent<Clicks>();
        });
        var screen = how == "push" ? s.container.PushScreen(bare, null) : s.container.ReplaceScreen(bare, null);
        s.test.Step(2);
        Assert.Null(screen.sceneObject.parent);
        Assert.NotNull(screen.GetComponent<InterfaceLayer>());
        Assert.Equal(new Vector2(1280, 800), screen.rectTransform.rect.size);
        Assert.Equal("Bare", s.Hit());
        s.test.Click(new Vector2(640, 400));
        Assert.Equal(1, s.ClicksOn("Bare"));
    }

    [Fact]
    public void A_layer_outside_the_stack_keeps_its_order_among_the_screens()
    {
        using var s = new Stage();
        // an overlay with a higher sorting order stays above every screen, whatever the stack does
        var overlay = new UiBuilder(s.test.world).Layer("Overlay", sortingOrder: 5);
        overlay.Image("Cover").Stretch();
        s.container.PushScreen(Stage.AtRoot("Map"), null);
        s.test.Step(2);
        s.container.PushPopup(Stage.InContainer("Confirm"));
        s.test.Step(2);
        Assert.Equal("Cover", s.DrawnLast());
        overlay.obj.SetActive(false);
        s.test.Step();
        Assert.Equal("Confirm", s.DrawnLast());
    }
}
