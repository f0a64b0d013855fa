/*
 * Builds a large patient record with random but repeatable pen traces, and lists the floats of any
 * record. Create draws its values from one generator with a fixed seed, so each call with the same
 * count gives the same record. Floats walks sessions, items, traces and points in stored order, so
 * the floats of two copies of a record can be compared one by one.
 */
using System.Numerics;
using StarPath.Core;

namespace StarPath.Tests.Core.Fixtures;

/// <summary>
/// The large patient of the save benchmark (which compiles this file too): 40 sessions, each with
/// traces of 3 exercises of 30 strokes of 100 points. Tests check the stored text on every float of it.
/// </summary>
public static class BenchPatient
{
    /// <summary>
    /// The default of 40 sessions gives 40 x 3 x 30 x 100 = 360,000 points.
    /// </summary>
    public static PatientData Create(int sessionCount = 40)
    {
        // The one generator serves the loops in order, so an added or removed draw shifts the
        // values after it.
        var rng = new Random(11);
        var sessions = new SessionData[sessionCount];
        for (int s = 0; s < sessions.Length; s++)
        {
            // The remainder by 28 keeps the day valid in every month: session 28 falls on day 1 of
            // month 5.
            var session = new SessionData { day = 1 + s % 28, month = 1 + s % 12, year = 2024, comment = "session " + s };
            foreach (int item in new[] { 17, 18, 21 }) // items 18, 19 and 22
            {
                var traces = new List<Trace>();
                // Time runs on through the strokes of one exercise: each stroke starts at the time
                // of the last point before it.
                float t = 0;
                for (int stroke = 0; stroke < 30; stroke++)
                {
                    var trace = new Trace(t);
                    var p = new Vector2(rng.NextSingle() * 1000, rng.NextSingle() * 700);
                    for (int k = 0; k < 100; k++)
                    {
                        // Points follow each other after 16 to 17 ms, about 60 a second.
                        t += 0.016f + rng.NextSingle() * 0.001f;
                        p += new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
                        trace.points.Add(new ChronologicalPoint(t, p));
                    }
                    traces.Add(trace);
                }
                var data = session.items[item];
                data.activated = data.quoted = data.finished = true;
                data.quote = 2;
                data.registeredTraces = traces;
            }
            sessions[s] = session;
        }
        return new PatientData { initials = "AB", ID = "123456", sessions = sessions };
    }

    /// <summary>Every float the record holds.</summary>
    public static IEnumerable<float> Floats(PatientData patient)
    {
        // Missing sessions or traces count as empty, so a sparse record yields fewer floats
        // instead of failing.
        foreach (var s in patient.sessions ?? Array.Empty<SessionData>())
            foreach (var item in s.items)
                foreach (var trace in item.registeredTraces ?? new List<Trace>())
                {
                    yield return trace.startTime;
                    foreach (var p in trace.points)
                    {
                        yield return p.timeBeforeAppearance;
                        yield return p.point.X;
                        yield return p.point.Y;
                    }
                }
    }
}
