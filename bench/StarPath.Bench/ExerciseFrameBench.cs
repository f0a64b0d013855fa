using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Bench;

/// <summary>
/// Frames of the free-drawing exercise screen: empty (the baseline), with a stroke of 10,000 points
/// drawn, replaying that stroke, and recording a stroke that the mouse draws one sample a frame. The
/// ratios to the empty screen's frame are what to read; the allocated bytes show what a steady frame
/// of recording costs.
/// </summary>
[MemoryDiagnoser]
public class ExerciseFrameBench
{
    const int Points = 10_000;
    World empty = null!, drawn = null!, replay = null!, recording = null!;
    HeadlessBackend recordingBackend = null!;
    TraceRegister replayRegister = null!, recordingRegister = null!;
    int sample;

    static List<Trace> Stroke()
    {
        var t = new Trace(0);
        for (int i = 0; i < Points; i++)
        {
            float a = i * 0.01f;
            t.points.Add(new ChronologicalPoint(i / 60f, new Vector2(MathF.Cos(a) * (100 + i * 0.02f), MathF.Sin(a) * (100 + i * 0.02f))));
        }
        return new List<Trace> { t };
    }

    static World Screen(List<Trace>? stored, out HeadlessBackend backend, out TraceRegister register)
    {
        backend = new HeadlessBackend();
        var world = new World(backend);
        var layer = new UiBuilder(world).Layer("Screens");
        var patient = new PatientData { sessions = new[] { new SessionData() } };
        patient.sessions[0].items[18].registeredTraces = stored;
        var screen = world.Instantiate(ExerciseTemplates.exercise19, layer.obj);
        var holder = screen.AddComponent<ItemDataHolder>();
        holder.patientData = patient;
        holder.itemIndex = 18;
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        register = screen.GetComponent<Exercise19>()!.traceRegister!;
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        empty = Screen(null, out _, out _);
        drawn = Screen(Stroke(), out _, out _);
        replay = Screen(Stroke(), out _, out replayRegister);
        recording = Screen(null, out recordingBackend, out recordingRegister);
        recordingBackend.Push(InputEvent.MouseMove(new Vector2(640, 400)));
        recordingBackend.Push(InputEvent.MouseDown(new Vector2(640, 400)));
        recording.Step(1 / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScreenFrame() => empty.Step(1 / 60f);

    [Benchmark]
    public void DrawnStrokeFrame() => drawn.Step(1 / 60f);

    [Benchmark]
    public void ReplayFrame()
    {
        if (!replayRegister.retracing) replayRegister.RedrawRegisteredTraces();
        replay.Step(1 / 60f);
    }

    [Benchmark]
    public void RecordingFrame()
    {
        // a new recording every 2,000 samples, so that the stroke drawn stays of the same order
        if (++sample % 2000 == 0) recordingRegister.StartRegistering();
        float a = sample * 0.05f;
        recordingBackend.Push(InputEvent.MouseMove(new Vector2(640 + 200 * MathF.Cos(a), 400 + 200 * MathF.Sin(a))));
        recording.Step(1 / 60f);
    }
}
