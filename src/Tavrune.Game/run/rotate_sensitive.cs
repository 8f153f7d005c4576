/// <summary>Which side a jump step sends the car: left -1, middle 0, right 1.</summary>
public enum rotate_sensitive
{
    left = -1,
    middle = 0,
    right = 1,
}
