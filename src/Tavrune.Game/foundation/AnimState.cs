public static class AnimState
{
    public static readonly string StateNumKey = "StateNum";
    public static readonly string BlendTreeKey = "Blend";
    public static readonly int Dance = 0;
    public static readonly int Run = 1;
    public static readonly int GetInCar = 2;
    public static readonly int GetOutCar = 3;

    // 11, not 4: it has to match the animator's own number for the state, which is out of sequence.
    public static readonly int Driving = 11;
}
