namespace StarPath.Core;

/// <summary>The scale form of a session. Stored as its integer value.</summary>
public enum QuotationType
{
    ZEP32 = 0,
    ZEP20 = 1,
}

/// <summary>The patient's age band. Stored as its integer value; indexes every per-set content table.</summary>
public enum AgeRange
{
    Under6 = 0,
    Under11 = 1,
    Under15 = 2,
    Under25 = 3,
}
