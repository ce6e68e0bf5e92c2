using System.Numerics;

namespace Busway.Platform.Ui;

/// <summary>Where an element sits: a rectangle in reference pixels pinned to the screen at an anchor.</summary>
public readonly record struct UiPlacement(UiRect Rect, Vector2 Anchor);
