using PulseEngine;

namespace PulseRoad;

/// <summary>The remote review switch. Off until the switch is read.</summary>
public class AuditDataManager : Singleton<AuditDataManager>
{
    static bool auditState;

    static AuditDataManager()
    {
        World.OnReset += () => auditState = false;
    }

    /// <summary>True while the app is under store review: only the review song table is offered.</summary>
    public static bool AuditState
    {
        get => auditState;
        set => auditState = value;
    }
}
