public static partial class TotalExtend
{
    public const string CarTag = "Car";
    public const string CarHeadTag = "CarHeadCollider";
    public const string RoadTag = "road";
    public const string Role_Dead = "RoleDead";
    public const string Role_RagDoll = "RoleRagDoll";
    public const string InterruptBezierTween = "InterruptBezierTween";

    /// <summary>
    /// Unlike the constants above, these two are shared mutable state: they start false and any
    /// code may set them.
    /// </summary>
    public static bool isUseAA;
    public static bool isTryCatchViewAnim;
}
