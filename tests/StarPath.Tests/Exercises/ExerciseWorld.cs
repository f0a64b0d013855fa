using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Tests.Exercises;

/// <summary>
/// A screen container on a 1280 × 800 screen (layer units are pixels) with a chapter player's screen at
/// the bottom, the story button bar beside it, and an item record; exercise screens are pushed on it as
/// the administration screen would. Frames of 1/16 s (exact in binary).
/// </summary>
public sealed class ExerciseWorld : IDisposable
{
    public readonly TestWorld t = new(RepositoryFiles.Assets) { frameTime = 0.0625f };
    public readonly ScreenContainer container;
    public readonly StoryUIScreen bar;
    public readonly PatientData patient;
    public readonly int itemIndex;
    public static readonly Template Passation = Plain("Passation");
    public static readonly Template Quotation = Plain("Quotation");

    static Template Plain(string id) => new(id, o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = id;
    });

    public ExerciseWorld(int itemIndex, int selectedVersion = 0, List<Trace>? stored = null)
    {
        ServiceRegistry.ResetAll();
        ExerciseTemplates.passationScreenTemplate = Passation;
        ExerciseTemplates.quotationScreenTemplate = Quotation;
        this.itemIndex = itemIndex;
        patient = new PatientData { sessions = new[] { new SessionData() } };
        item.selectedVersion = selectedVersion;
        item.registeredTraces = stored;
        var layer = new UiBuilder(t.world).Layer("Screens");
        var c = layer.Child("ScreenContainer").Stretch();
        container = c.obj.AddComponent<ScreenContainer>();
        container.startScreenTemplate = Plain("Player");
        t.Step();
        bar = t.world.Instantiate(StoryUIScreenTemplate.template, c.obj).GetComponent<StoryUIScreen>()!;
        t.Step();
    }

    public ItemData item => patient.sessions![0].items[itemIndex];
    public List<Trace> traces => item.registeredTraces!;
    public ScreenRoot current => container.currentScreen!;

    /// <summary>Pushes an exercise screen for the item and lets it start.</summary>
    public SceneObject Open(Template template)
    {
        var screen = container.PushScreen(template);
        var holder = screen.sceneObject.AddComponent<ItemDataHolder>();
        holder.patientData = patient;
        holder.itemIndex = itemIndex;
        t.Step(3);
        return screen.sceneObject;
    }

    public bool Shown(StoryUIButtonType type) => bar.GetButton(type)!.sceneObject.activeSelf;

    public StoryUIButtonType[] shownButtons => Enum.GetValues<StoryUIButtonType>().Where(Shown).ToArray();

    public void Press(StoryUIButtonType type)
    {
        bar.Raise(type);
        t.Step();
    }

    /// <summary>Drags the mouse along points, one frame each: press at the first, moves, release at the last.</summary>
    public void MousePath(IReadOnlyList<Vector2> points)
    {
        t.Push(InputEvent.MouseMove(points[0]));
        t.Push(InputEvent.MouseDown(points[0]));
        t.Step();
        for (int i = 1; i < points.Count; i++)
        {
            t.Push(InputEvent.MouseMove(points[i]));
            t.Step();
        }
        t.Push(InputEvent.MouseUp(points[^1]));
        t.Step();
    }

    /// <summary>Points on a circle around a centre, from an angle (degrees, counter-clockwise) through a sweep.</summary>
    public static List<Vector2> Arc(Vector2 centre, float radius, float from, float sweep, int steps)
    {
        var list = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + sweep * i / steps) * MathF.PI / 180;
            list.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return list;
    }

    public void Dispose()
    {
        t.Dispose();
        ServiceRegistry.ResetAll();
        ExerciseTemplates.passationScreenTemplate = null;
        ExerciseTemplates.quotationScreenTemplate = null;
    }
}
