/// <summary>A song's difficulty as the layout generator sees it.</summary>
public enum NanduEnum
{
    Easy = 0,
    Hard = 1,
    Superhard = 2,
    AbsLine = 3,
}
