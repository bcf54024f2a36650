using System.Numerics;
using Pictavo.Platform;

/// <summary>The short effect after a save to the gallery: the object shrinks away over 30 frames.</summary>
public class CapturedImageController : Behaviour
{
    public int count;

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        count = CO.CAPUTURED_IMAGE_EXP_TIME;
    }

    protected override void Update()
    {
        count--;
        if (count <= 0)
        {
            count = 0;
            gameObject.SetActive(false);
            return;
        }
        float s = (float)count / CO.CAPUTURED_IMAGE_EXP_TIME;
        transform.localScale = new Vector3(s, s, s);
    }
}
