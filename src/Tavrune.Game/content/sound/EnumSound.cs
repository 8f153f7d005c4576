/// <summary>The effect clips; each member name is also the name of a clip under the catalogue label "Sound".</summary>
public enum EnumSound
{
    attack = 0,
    normalBtn = 1,
    award = 2,
    boom = 3,
    fail = 4,
    funBtn = 5,
    musicItemMove = 6,
    oneStar = 7,
    shopAnim = 8,
    startBtn = 9,
    threeStar = 10,
    twoStar = 11,
    uieffct = 12,
    win = 13,
    leveltip = 14,
    litaward = 15,
    bestAward = 16,
}
