using Tavrune.Engine.Core;

/// <summary>Whether the shop page is the page the hall shows; the page switcher keeps it.</summary>
public class ShopShow : Component
{
    public bool isShow;
}
