using System.Collections;
using System.Numerics;
using Skylark.Engine.Core;
using Skylark.Engine.Ui;

namespace Skylark.Game.Ui;

#pragma warning disable CS8981 // the class keeps its lower-case name
/// <summary>Promotion cards for the maker's other games, one at a time, each sliding in from the left.</summary>
public sealed class crosspromotiongame : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The current card, shared by every carousel for the whole run.</summary>
    public static int no;

    public SceneObject[] crosspromotion = [];
    public float temp;
    public float slidingInterval = 0.75f;
    public Vector3 pos;

    public const float ShowSeconds = 4f;
    public const float SlideFrom = 200f;

    protected override void OnActivate()
    {
        if (crosspromotion.Length == 0) return;
        // A card index left past the end (a shorter list) starts over.
        if (no < 0 || no >= crosspromotion.Length) no = 0;
        // Only the shared card shows: a freshly built carousel has its first card up, and one put
        // away mid-slide still has two.
        for (var i = 0; i < crosspromotion.Length; i++)
            if (i != no) crosspromotion[i].SetActive(false);
        pos = RestOf(crosspromotion[no]);
        StartRoutine(cross());
    }

    public void linksss(string url)
    {
        if (!Runtime.Device.OpenUrl(url)) Log.Error($"Link not opened: {url}");
    }

    private IEnumerator cross()
    {
        while (true)
        {
            crosspromotion[no].SetActive(true);
            yield return Wait.Seconds(ShowSeconds);
            if (no >= crosspromotion.Length - 1)
            {
                // Past the last card: it goes, and the first shows at once.
                crosspromotion[no].SetActive(false);
                no = 0;
                continue;
            }
            no++;
            var card = crosspromotion[no];
            Place(card, pos - new Vector3(SlideFrom, 0f, 0f));
            card.SetActive(true);
            temp = 0f;
            while (temp < slidingInterval)
            {
                temp += Clock.FrameDelta;
                var t = MathF.Min(temp / slidingInterval, 1f);
                var eased = 1f - (1f - t) * (1f - t);
                Place(card, pos - new Vector3(SlideFrom * (1f - eased), 0f, 0f));
                yield return Wait.NextFrame;
            }
            Place(card, pos);
            crosspromotion[no - 1].SetActive(false);
            if (no == crosspromotion.Length - 1)
            {
                yield return Wait.Seconds(ShowSeconds);
                card.SetActive(false);
                no = 0;
            }
        }
    }

    private static Vector3 RestOf(SceneObject card)
    {
        var r = card.GetComponent<UiRect>();
        return r != null ? new Vector3(r.Position, 0f) : card.Transform.LocalPosition;
    }

    private static void Place(SceneObject card, Vector3 at)
    {
        var r = card.GetComponent<UiRect>();
        if (r != null) r.Position = new Vector2(at.X, at.Y);
        else card.Transform.LocalPosition = at;
    }
}
