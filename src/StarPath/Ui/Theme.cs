using Engine.Rendering;

namespace StarPath.Ui;

/// <summary>
/// The one design language of the application, read by every screen template: colours, type
/// sizes, spacing and control sizes at the 1280 × 800 reference canvas. Templates take their values
/// from here rather than writing numbers of their own, so that screens built apart look alike.
/// </summary>
public static class Theme
{
    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException("bad colour " + hex, nameof(hex));

    /// <summary>Reference canvas of the canvas scaler.</summary>
    public const float ReferenceWidth = 1280, ReferenceHeight = 800;

    // spacing: an 8-unit grid
    public const float Unit = 8;
    public const float Margin = 32;
    public const float GapSmall = 16, Gap = 24;
    public const float Padding = 16, PaddingLarge = 24;

    // motion (seconds), easing out
    public const float MotionFast = 0.15f, Motion = 0.22f, MotionSlow = 0.3f;

    /// <summary>Opacity of the black scrim under a popup.</summary>
    public const float ScrimAlpha = 0.5f;
    /// <summary>Opacity of a disabled control.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>The therapist's side: sober, legible, calm.</summary>
    public static class Therapist
    {
        public static Font font => Fonts.ui;

        // type scale
        public const float Caption = 14, Body = 16, Section = 20, Title = 28, AppName = 40;
        public const float LineHeight = 1.3f;

        public static readonly Color background = Hex("#171C3D");
        public static readonly Color backgroundRaised = Hex("#222851");
        public static readonly Color card = Hex("#F4F5FA");
        public static readonly Color cardAlternate = Hex("#E9EBF3");
        public static readonly Color ink = Hex("#1E2133");
        public static readonly Color inkMuted = Hex("#5B6078");
        /// <summary>Texts on the navy background.</summary>
        public static readonly Color inkOnDark = Hex("#F4F5FA");
        public static readonly Color inkOnDarkMuted = Hex("#A9AECB");
        public static readonly Color line = Hex("#C9CDDC");
        public static readonly Color inputBackground = Hex("#FFFFFF");
        public static readonly Color accent = Hex("#3F7FE6");
        public static readonly Color accentPressed = Hex("#2F66C0");
        public static readonly Color accentSoft = Hex("#DCE7FB");
        public static readonly Color success = Hex("#2E9E5B");
        public static readonly Color warning = Hex("#D98E04");
        public static readonly Color error = Hex("#D6453D");
        public static readonly Color selectedRow = Hex("#DCE7FB");
        /// <summary>Strokes coloured by their speed: from the slowest (first) to the fastest (last), evenly spaced.</summary>
        public static readonly Color[] speedRamp = { Hex("#4C8DF6"), Hex("#36B37E"), Hex("#F2B705"), Hex("#E5484D") };

        // controls
        public const float ButtonHeight = 44, InputHeight = 48;
        public const float Corner = 8, SmallCorner = 6;
        public const float FocusRing = 2;
        public const float BorderWidth = 1;
        /// <summary>Widest column of a form.</summary>
        public const float FormWidth = 480;
        public const float RowHeight = 56;
    }

    /// <summary>The child's side: a game, warm and bright.</summary>
    public static class Child
    {
        public static Font font => Fonts.child;

        // type sizes
        public const float StoryMin = 28, Story = 34, StoryMax = 40, Label = 24, Heading = 44;

        public static readonly Color space = Hex("#0E1030");
        public static readonly Color spaceLight = Hex("#1C2060");
        public static readonly Color violet = Hex("#4B2C83");
        public static readonly Color violetLight = Hex("#7A55C4");
        public static readonly Color coral = Hex("#FF7A59");
        public static readonly Color coralLight = Hex("#FFA48C");
        public static readonly Color gold = Hex("#FFC94A");
        public static readonly Color goldLight = Hex("#FFE29A");
        public static readonly Color mint = Hex("#4FD1A5");
        public static readonly Color sky = Hex("#5BC0F8");
        /// <summary>The soft panel behind a text that sits over a picture.</summary>
        public static readonly Color textPanel = Hex("#FFFFFFE0");
        public static readonly Color textPanelDark = Hex("#0E1030C0");
        /// <summary>An opaque warm card for texts beside pictures.</summary>
        public static readonly Color card = Hex("#FFF8EC");
        public static readonly Color ink = Hex("#2A1F4A");
        public static readonly Color inkLight = Hex("#FFFFFF");

        /// <summary>The ink that reads on a fill: the dark one on a light fill (gold), white otherwise.</summary>
        public static Color InkOn(Color fill) => 0.2126f * fill.r + 0.7152f * fill.g + 0.0722f * fill.b > 0.7f ? ink : inkLight;

        // touch
        public const float TouchTarget = 72, TouchTargetLarge = 96;
        public const float Corner = 20;
        /// <summary>Scale of a touched control at the top of its answer.</summary>
        public const float PressScale = 1.1f;
    }
}
