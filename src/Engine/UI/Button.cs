namespace Engine;

/// <summary>A clickable interface element; listeners run when a click lands on it while it is interactable.</summary>
public class Button : Component, IPointerClickHandler
{
    public bool interactable = true;

    public readonly ButtonClickedEvent onClick;

    public Button() => onClick = new ButtonClickedEvent(this);

    public void OnPointerClick()
    {
        if (interactable)
        {
            onClick.Invoke();
        }
    }
}
