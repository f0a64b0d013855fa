using System.Globalization;

namespace StarPath.Core;

/// <summary>One item line of the export sheet.</summary>
public struct ExportSessionZEP
{
    /// <summary>The item belongs to the session's scale form (whatever its activated flag).</summary>
    public bool actif;
    public int score;
    public string commentaire;
    public bool droite;
    public bool gauche;
}

/// <summary>
/// The flat scoring sheet of one session sent by the session export. Its fields, in order, are the
/// keys of its JSON text, written by the record serializer.
/// </summary>
public struct ExportSessionData
{
    public const string MotorLevelKey = "ui.session.rating1.value";
    public const string FatigueKey = "ui.session.rating2.value";
    public const string AutoCommentKey = "ui.endsession.autocomment2";

    public string N_patient;
    public string initials;
    public string dateCH;
    public string fatigue;
    public string niveau_moteur;
    public ExportSessionZEP[] items;
    public int cooperation;
    public string commentaire;
    public bool zep20;

    /// <summary>
    /// Builds the sheet of a session. <paramref name="formList"/> is the item list of the session's
    /// form (the 20-item list for a ZEP20 session, the 32-item list otherwise).
    /// </summary>
    public static ExportSessionData Create(PatientData patient, SessionData session, ItemListConfig formList)
    {
        var inv = CultureInfo.InvariantCulture;
        var sheet = new ExportSessionData
        {
            N_patient = patient.ID ?? "",
            initials = patient.initials ?? "",
            dateCH = session.day.ToString("00", inv) + "/" + session.month.ToString("00", inv) + "/"
                + session.year.ToString("00", inv),
            // a rating text is the rating's label (a wording text such as "Niveau ") followed by the chosen index
            fatigue = (Wording.Translate(FatigueKey) ?? "") + session.sessionNotation2.ToString(inv),
            niveau_moteur = (Wording.Translate(MotorLevelKey) ?? "") + session.sessionNotation1.ToString(inv),
            items = new ExportSessionZEP[SessionData.ItemCount],
            cooperation = session.sessionNotation3,
            commentaire = session.comment ?? "",
            zep20 = session.quotationType == QuotationType.ZEP20,
        };

        string? autoComment = null;
        for (int j = 0; j < SessionData.ItemCount; j++)
        {
            var item = j < session.items.Length ? session.items[j] : null;
            bool inForm = formList.ContainsItem(j + 1);
            string comment = item?.comment ?? "";
            if (inForm && (item == null || !item.activated) && comment.Length == 0)
                comment = autoComment ??= Wording.Translate(AutoCommentKey) ?? "";
            sheet.items[j] = new ExportSessionZEP
            {
                actif = inForm,
                // an item whose quotation was withdrawn may still hold its old index
                score = item != null && item.quoted ? item.quote : 0,
                commentaire = comment,
                droite = item?.right ?? false,
                gauche = item?.left ?? false,
            };
        }
        return sheet;
    }

    /// <summary>The JSON text sent as the export's sessionData field.</summary>
    public readonly string ToJson() => RecordJson.Serialize(this);
}
