using System.Globalization;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.Managers;

namespace Olvex.View.Models;

/// <summary>One card of the view grid: thumbnail, name, date and up to three tag chips.</summary>
public sealed class ViewEntry : Entry
{
    public const string PlaceholderSpriteName = "image-issue";
    public const string TagTemplate = "tag";
    public const int ShownTagCount = 3;

    public Guid fileLink;
    public Image? thumbnail;
    public Label? title;
    public Label? lastChangedDate;
    public Button? button;
    public SceneObject? tagArea;
    public SceneObject? loading;

    private Texture2D? downloadedTexture;

    /// <summary>The downloaded thumbnail, or null while it is on the way or when it failed.</summary>
    public Texture2D? Thumbnail => downloadedTexture is { IsDisposed: false } t ? t : null;

    /// <summary>The view's tags, all of them; empty when the view has none.</summary>
    public IReadOnlyList<string> Tags { get; private set; } = Array.Empty<string>();

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
    }

    public void Init(View view)
    {
        SceneObject.Name = view.Name ?? "";
        Name = view.Name ?? "";
        LastChanged = view.LastChanged;
        fileLink = view.FileLink;
        // A view sent without tags (absent or null) shows and searches as one with none.
        Tags = view.TagsOrEmpty;
        title!.Text = SceneObject.Name;
        lastChangedDate!.Text = LastChanged.ToString("G", CultureInfo.CurrentCulture);
        SetTags(Tags);
        if (thumbnail?.Sprite?.Name == PlaceholderSpriteName)
        {
            ShowLoading();
            DownloadAndSetSprite(thumbnail, view.WorkspaceId, "thumbnails", fileLink.ToString("D"));
        }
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
        StartRoutine(ContentManager.Instance!.DownloadImageRoutine(workspaceId, directory, fileName, texture =>
        {
            if (texture is not null)
            {
                downloadedTexture?.Dispose();
                downloadedTexture = texture;
                target.Sprite = texture.ToSprite();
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
        // A thumbnail still on the way is abandoned.
        StopAllRoutines();
    }

    protected override void OnDestroy()
    {
        downloadedTexture?.Dispose();
        downloadedTexture = null;
    }
}
