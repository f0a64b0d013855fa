using System.Globalization;
using Engine;
using StarPath.Core;

namespace StarPath.Story;

/// <summary>
/// The chapter a chapter player (or a planet panel) plays: the patient record, the session, the chapter
/// index (−1 for the introduction, 20 for the outro) and whether the chapter's story is told.
/// </summary>
public class StoryChapterDataHolder : Component
{
    public PatientData? patientData;
    public int sessionIndex;
    public int chapterIndex;
    public bool showStory;

    public SessionData GetSessionData() => patientData!.sessions![sessionIndex];

    /// <summary>"C_" and the chapter index + 1 in two digits: −1 gives "C_00", 20 gives "C_21".</summary>
    public string chapterId => ChapterId(chapterIndex);

    public static string ChapterId(int chapterIndex) => "C_" + (chapterIndex + 1).ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>The instruction slide that an exercise or quotation screen may show again, with its chapter and age band.</summary>
public class InstructionSlideDataHolder : Component
{
    public string? instructionSlide;
    public string? chapterId;
    public AgeRange ageRange;
}

/// <summary>
/// Left on a chapter player's screen by the screen that leaves an item's chain: above 0 the player moves
/// to the next slide, 0 or less to the previous one.
/// </summary>
public class SequenceDirectionDataHolder : Component
{
    public int sequenceDirection;
}
