using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>Holds the ball's right button from the first frame, as a player keeping the key down would.</summary>
public sealed class RollPreviewDriver : Component
{
    public override void Start()
    {
        var objects = Engine.Current.AllObjects;
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].GetComponent<Ring>() != null) objects[i].SetActive(false);
        Ball.instance?.MoveRightPressed();
    }
}
