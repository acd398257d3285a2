namespace Vantorel.Engine.UI;

/// <summary>Effective alpha and input flags of an object under its canvas groups.</summary>
public readonly record struct CanvasGroupState(float Alpha, bool Interactable, bool BlocksRaycasts);
