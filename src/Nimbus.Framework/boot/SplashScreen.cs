using System.Collections;
using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Assets;
using Nimbus.Framework.UI;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Boot;

/// <summary>Full-screen pictures shown in turn, each faded in over the first fifth of its time and then held.</summary>
public sealed class SplashScreen : MonoBehaviour
{
    public Image? splashImg;
    public string[] images = Array.Empty<string>();
    public int showIndex;
    public Action? callback;
    public float animationTime;
    public float m_timer;
    public AnimationCurve waveform = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.2f, 1f, 0f, 0f));

    public void Show(Action? callback, float animationTime, string[] images)
    {
        int uiLayer = LayerMask.NameToLayer(LayerName.UI);
        gameObject.layer = uiLayer;
        gameObject.AddComponent<RectTransform>();
        var rect = (RectTransform)transform;
        SceneLayer.instance?.AddChild(rect, LayerName.Forward, true);
        rect.localScale = Vector3.One;
        UIHelper.SetAnchorCovered(rect);

        var imageObject = new GameObject("Image", typeof(RectTransform)) { layer = uiLayer };
        imageObject.transform.SetParent(rect, false);
        imageObject.transform.localScale = Vector3.One;
        splashImg = imageObject.AddComponent<Image>();
        imageObject.SetActive(false);

        showIndex = 0;
        this.images = images ?? Array.Empty<string>();
        this.callback = callback;
        this.animationTime = animationTime;
        ShowNext();
    }

    public void Hide() => gameObject.SetActive(false);

    private void ShowNext()
    {
        if (showIndex >= images.Length)
        {
            callback?.Invoke();
            return;
        }
        string name = images[showIndex++];
        if (ImageManager.Instance == null)
        {
            MyLog.LogError("no image loader for the splash picture " + name);
            ShowNext();
            return;
        }
        ImageManager.Instance.LoadDiskImage(name, sprite =>
        {
            if (sprite == null || splashImg == null)
            {
                ShowNext();
                return;
            }
            splashImg.sprite = sprite;
            splashImg.rectTransform.sizeDelta = new Vector2(sprite.texture.width, sprite.texture.height);
            Util.AutoResizeImage(splashImg.rectTransform);
            splashImg.color = new Color(1f, 1f, 1f, 0f);
            splashImg.gameObject.SetActive(true);
            StartCoroutine(Hold(name));
        });
    }

    private IEnumerator Hold(string name)
    {
        m_timer = 0f;
        float fadedIn = waveform.length > 0 ? waveform[waveform.length - 1].time * animationTime : 0f;
        bool shown = false;
        while (m_timer < animationTime)
        {
            m_timer += Time.deltaTime;
            if (splashImg != null) splashImg.color = new Color(1f, 1f, 1f, waveform.Evaluate(m_timer / animationTime));
            if (!shown && m_timer >= fadedIn)
            {
                shown = true;
                MyLog.Log("splash " + name + " faded in");
            }
            yield return null;
        }
        ShowNext();
    }
}
