/// <summary>The look of a note or a bomb.</summary>
public enum BlockStyle
{
    blue_Block = 0,
    yellow_Block = 1,
    purple_Block = 2,
    normal_boom = 3,
    bucket_boom = 4,
    bone_boom = 5,
}
