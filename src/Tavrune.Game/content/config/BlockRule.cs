/// <summary>
/// A difficulty rule of the layout generator: time-gap thresholds (seconds), the widest lane
/// step, and how often and how many bombs go beside the notes. A value: a run takes a copy, so
/// nothing it does reaches the configuration centre's rules.
/// </summary>
public record struct BlockRule
{
    public string name;
    public float small;
    public float middle;
    public float big;
    public float moreBig;
    public int maxLine;
    public float boomP;
    public float nearBoomP;
    public float middleBoomP;
    public float farBoomP;
    public float lr_boomP;
    public int maxBoomNumLight;
    public int maxBoomNumHeavy;
    public int boomCount;

    public BlockRule(
        string name,
        float small,
        float middle,
        float big,
        float moreBig,
        int maxLine,
        float boomP,
        float nearBoomP,
        float middleBoomP,
        float farBoomP,
        float lr_boomP,
        int maxBoomNumLight,
        int maxBoomNumHeavy,
        int boomCount)
    {
        this.name = name;
        this.small = small;
        this.middle = middle;
        this.big = big;
        this.moreBig = moreBig;
        this.maxLine = maxLine;
        this.boomP = boomP;
        this.nearBoomP = nearBoomP;
        this.middleBoomP = middleBoomP;
        this.farBoomP = farBoomP;
        this.lr_boomP = lr_boomP;
        this.maxBoomNumLight = maxBoomNumLight;
        this.maxBoomNumHeavy = maxBoomNumHeavy;
        this.boomCount = boomCount;
    }
}
