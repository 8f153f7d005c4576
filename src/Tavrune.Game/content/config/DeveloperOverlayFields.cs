/// <summary>
/// What the content managers show on the developer overlay (the region code and the head of the
/// song order), kept here until the overlay itself exists to show them.
/// </summary>
public static class DeveloperOverlayFields
{
    public static string count_ID = "";

    public static string order_head = "";
}
