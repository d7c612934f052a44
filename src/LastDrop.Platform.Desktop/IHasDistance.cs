namespace LastDrop.Platform.Desktop;

/// <summary>Something drawn in back-to-front order.</summary>
internal interface IHasDistance
{
    float Distance { get; }
}
