using System.Globalization;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.Managers;

namespace Olvex.View.Models;

/// <summary>
/// One card of the view grid: thumbnail, name, date and up to three tag chips. The thumbnail is
/// fetched once the card is in view (or within a screen of it), decoded at most at the size the
/// card shows it, and counted against the memory all thumbnails share. The grid shows another
/// view on the same card as it scrolls (<see cref="Init"/> again): the old picture is let go.
/// </summary>
public sealed class ViewEntry : Entry, IThumbnailHolder
{
    /// <summary>The decode size when the card has not been laid out yet.</summary>
    public static readonly DecodeBound FallbackThumbnailBound = new(1024, 512);

    public const string PlaceholderSpriteName = "image-issue";
    public const string TagTemplate = "tag";
    public const int ShownTagCount = 3;

    public Guid fileLink;
    public Image? thumbnail;
    /// <summary>The plain surface behind the thumbnail, seen while there is no picture or where the picture leaves room.</summary>
    public SceneObject? thumbnailBackdrop;
    public Label? title;
    public Label? lastChangedDate;
    public Button? button;
    public SceneObject? tagArea;
    public SceneObject? loading;

    private Texture2D? downloadedTexture;
    private Sprite? placeholderSprite;
    private long thumbnailWorkspaceId;
    private string? thumbnailFileName;
    private bool thumbnailWanted;
    private bool downloading;
    private bool wasInView;
    private bool waitForNextVisit;
    private ScrollRect? scroll;
    private bool scrollLooked;

    /// <summary>The last frame the card was in view.</summary>
    public long LastSeenFrame { get; private set; }

    /// <summary>Whether the card is on the screen or within one viewport's height of it.</summary>
    public bool IsInView => ActiveInHierarchy && NearViewport(out _);

    private bool ActiveInHierarchy => SceneObject is { IsGone: false, ActiveInHierarchy: true };

    /// <summary>The downloaded thumbnail, or null while it is on the way or when it failed.</summary>
    public Texture2D? Thumbnail => downloadedTexture is { IsDisposed: false } t ? t : null;

    /// <summary>The view the card shows, or null before the first <see cref="Init"/>.</summary>
    public View? View { get; private set; }

    /// <summary>The view's tags, all of them; empty when the view has none.</summary>
    public IReadOnlyList<string> Tags { get; private set; } = Array.Empty<string>();

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
    }

    public void Init(View view)
    {
        if (ReferenceEquals(View, view)) return;
        if (View is not null) LetGoOfView();
        View = view;
        SceneObject.Name = view.Name ?? "";
        Name = view.Name ?? "";
        LastChanged = view.LastChanged;
        fileLink = view.FileLink;
        // A view sent without tags (absent or null) shows and searches as one with none.
        Tags = view.TagsOrEmpty;
        title!.Text = SceneObject.Name;
        lastChangedDate!.Text = LastChanged.ToString("G", CultureInfo.CurrentCulture);
        SetTags(Tags);
        if (placeholderSprite is not null || thumbnail?.Sprite?.Name == PlaceholderSpriteName)
        {
            placeholderSprite ??= thumbnail!.Sprite;
            ShowLoading();
            thumbnailWorkspaceId = view.WorkspaceId;
            thumbnailFileName = fileLink.ToString("D");
            // Fetched on the first frame the card is near the screen.
            thumbnailWanted = true;
        }
    }

    protected override void Update()
    {
        if (thumbnailFileName is null) return;
        UpdateBackdrop();
        bool inView = NearViewport(out bool onScreen);
        if (inView)
        {
            LastSeenFrame = Scene.Time.FrameCount;
            if (!wasInView) waitForNextVisit = false;
        }
        wasInView = inView;
        if (inView && thumbnailWanted && !downloading && !waitForNextVisit
            && ContentManager.Instance!.thumbnailDownloads.TryBegin(this, onScreen))
        {
            DownloadAndSetSprite(thumbnail, thumbnailWorkspaceId, ContentManager.ThumbnailDirectory, thumbnailFileName);
        }
    }

    void IThumbnailHolder.GiveUpThumbnail()
    {
        downloadedTexture?.Dispose();
        downloadedTexture = null;
        if (thumbnail is not null) thumbnail.Sprite = placeholderSprite;
        thumbnailWanted = true;
    }

    /// <summary>Lets go of the view and its picture: the card waits, hidden, to show another.</summary>
    public void Forget()
    {
        if (View is null) return;
        LetGoOfView();
        View = null;
        SceneObject.Name = "ViewEntry";
    }

    /// <summary>Drops what the card held for its last view: the picture, its download and its tag chips.</summary>
    private void LetGoOfView()
    {
        StopAllRoutines();
        EndDownload();
        wasInView = false;
        waitForNextVisit = false;
        ContentManager.Instance?.thumbnailMemory.Release(this);
        downloadedTexture?.Dispose();
        downloadedTexture = null;
        if (thumbnail is not null) thumbnail.Sprite = placeholderSprite;
        var chips = tagArea?.Children;
        if (chips is null) return;
        for (int i = chips.Count - 1; i >= 0; i--)
        {
            chips[i].SetActive(false);
            Scene.Destroy(chips[i]);
        }
    }

    /// <summary>A download on the way (or none) is over: its place is free for another card.</summary>
    private void EndDownload()
    {
        downloading = false;
        ContentManager.Instance?.thumbnailDownloads.End(this);
    }

    /// <summary>Whether the card is within one viewport's height of the screen; <paramref name="onScreen"/>: whether on it.</summary>
    private bool NearViewport(out bool onScreen)
    {
        onScreen = false;
        if (!scrollLooked)
        {
            scrollLooked = true;
            for (var parent = SceneObject.Parent; parent is not null && scroll is null; parent = parent.Parent)
                scroll = parent.GetComponent<ScrollRect>();
        }
        var card = SceneObject.Rect.ScreenRect;
        // Not laid out yet: wait for the frame that places it.
        if (card.Width <= 0 || card.Height <= 0) return false;
        onScreen = true;
        if (scroll is null) return true;
        var view = (scroll.Viewport ?? scroll.SceneObject).Rect.ScreenRect;
        onScreen = card.IntersectsWith(view);
        float margin = view.Height;
        return card.Bottom >= view.Top - margin && card.Top <= view.Bottom + margin
            && card.Right >= view.Left && card.Left <= view.Right;
    }

    /// <summary>
    /// A downloaded picture of its area's shape covers the backdrop whole, so the backdrop is not
    /// drawn under it (for a software renderer, a grid's worth of hidden fills is a good part of a
    /// scrolled frame); with the placeholder, the spinner or a picture of another shape it shows.
    /// </summary>
    private void UpdateBackdrop()
    {
        if (thumbnailBackdrop is null) return;
        bool covered = false;
        if (Thumbnail is { } picture && thumbnail is { SceneObject.ActiveSelf: true } image && ReferenceEquals(image.Sprite?.Texture, picture))
        {
            var area = image.SceneObject.Rect.ScreenRect;
            covered = area.Width > 0 && area.Height > 0 && picture.Height > 0
                && MathF.Abs((float)picture.Width / picture.Height - area.Width / area.Height) <= 0.01f * area.Width / area.Height;
        }
        if (thumbnailBackdrop.ActiveSelf == covered) thumbnailBackdrop.SetActive(!covered);
    }

    private DecodeBound ThumbnailBound()
    {
        // The spinner covers the thumbnail's place while the picture is on the way.
        var area = thumbnail is { SceneObject.ActiveSelf: true } ? thumbnail.SceneObject : loading ?? thumbnail?.SceneObject;
        var shown = area?.Rect.ScreenRect ?? default;
        if (shown.Width < 1 || shown.Height < 1) return FallbackThumbnailBound;
        return new DecodeBound((int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
    }

    private void SetTags(IReadOnlyList<string> tags)
    {
        if (tags.Count == 0) return;
        if (!Scene.Templates.Contains(TagTemplate)) return;
        for (int i = 0; i < ShownTagCount && i < tags.Count; i++)
        {
            var chip = Scene.Instantiate(TagTemplate);
            var label = chip.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null) label.Text = tags[i];
            chip.Name = tags[i];
            AttachChip(chip);
        }
        if (tags.Count > ShownTagCount)
        {
            var overflow = Scene.Instantiate(TagTemplate);
            var label = overflow.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null)
                label.Text = string.Format(CultureInfo.InvariantCulture, "+ {0} more", tags.Count - ShownTagCount);
            AttachChip(overflow);
            overflow.AddComponent<IgnoreSearch>();
        }
    }

    private void AttachChip(SceneObject chip)
    {
        chip.Transform.LocalScale = System.Numerics.Vector3.One;
        chip.Rect.Scale = System.Numerics.Vector2.One;
        chip.SetParent(tagArea, worldPositionStays: true);
    }

    private void DownloadAndSetSprite(Image? target, long workspaceId, string directory, string fileName)
    {
        if (target is null) return;
        var content = ContentManager.Instance!;
        downloading = true;
        StartRoutine(content.DownloadImageRoutine(workspaceId, directory, fileName, ThumbnailBound(), texture =>
        {
            EndDownload();
            thumbnailWanted = false;
            if (texture is not null)
            {
                long bytes = texture.Pixels?.LongLength ?? (long)texture.Width * texture.Height * 4;
                if (content.thumbnailMemory.TryAdmit(this, bytes))
                {
                    downloadedTexture?.Dispose();
                    downloadedTexture = texture;
                    target.Sprite = texture.ToSprite();
                }
                else
                {
                    // No room now: the placeholder stays, and the card asks again on its next visit.
                    texture.Dispose();
                    thumbnailWanted = true;
                    waitForNextVisit = true;
                }
            }
            ShowThumbnail();
        }));
    }

    private void ShowLoading()
    {
        loading!.SetActive(true);
        thumbnail!.SceneObject.SetActive(false);
    }

    private void ShowThumbnail()
    {
        loading!.SetActive(false);
        thumbnail!.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        // A thumbnail still on the way is abandoned; the card asks again when it is next in view.
        StopAllRoutines();
        if (downloading)
        {
            EndDownload();
            thumbnailWanted = true;
        }
    }

    protected override void OnDestroy()
    {
        ContentManager.Instance?.thumbnailDownloads.End(this);
        ContentManager.Instance?.thumbnailMemory.Release(this);
        downloadedTexture?.Dispose();
        downloadedTexture = null;
    }
}
