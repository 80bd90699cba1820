using Engine;

public sealed partial class PatchWindow
{
    /// <summary>
    /// One pooled box: a clone of the template box with a text, an OK button that runs the caller's action and a
    /// cancel button that quits. A box whose object is inactive is free for the next request.
    /// </summary>
    public sealed class MessageBox
    {
        private SceneObject _cloneObject = null!;
        private TextWidget _content = null!;
        private ButtonWidget _btnOK = null!;
        private ButtonWidget _btnCancel = null!;
        private Action? _clickOK;

        /// <summary>Whether the box's own object is active (its parents aside): a shown box.</summary>
        public bool ActiveSelf => _cloneObject.IsActive;

        /// <summary>The box's scene object.</summary>
        public SceneObject CloneObject => _cloneObject;

        /// <summary>Binds a fresh clone: finds its widgets, wires the buttons for the box's life and sets the title and labels once.</summary>
        public void Create(SceneObject cloneObject, PatchWindow patchWindow)
        {
            ArgumentNullException.ThrowIfNull(cloneObject);
            ArgumentNullException.ThrowIfNull(patchWindow);
            _cloneObject = cloneObject;
            _content = Find<TextWidget>("txt_content");
            _btnOK = Find<ButtonWidget>("btn_ok");
            _btnCancel = Find<ButtonWidget>("btn_cancel");
            _btnOK.AddClickListener(OnClickYes);
            _btnCancel.AddClickListener(OnClickCancel);

            Find<TextWidget>("Title/txt_title").Text = patchWindow.GetLocalizationText("notice");
            Find<TextWidget>("btn_ok/Text").Text = patchWindow.GetLocalizationText("download");
            Find<TextWidget>("btn_cancel/Text").Text = patchWindow.GetLocalizationText("quit");
        }

        /// <summary>Shows the box in front of every other box; with <paramref name="hideOKBtn"/> only the cancel button is left, on the OK button's row.</summary>
        public void Show(string content, Action clickOK, bool hideOKBtn)
        {
            _content.Text = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            _cloneObject.Transform.MoveToEnd();
            _btnOK.SceneObject.SetActive(!hideOKBtn);
            if (hideOKBtn)
            {
                var ok = _btnOK.Transform.LocalPosition;
                _btnCancel.Transform.LocalPosition = new System.Numerics.Vector3(0f, ok.Y, ok.Z);
            }
        }

        /// <summary>Empties and hides the box, which frees it.</summary>
        public void Hide()
        {
            _content.Text = string.Empty;
            _clickOK = null;
            _cloneObject.SetActive(false);
        }

        /// <summary>Runs the action while the box is still shown, then frees the box.</summary>
        public void OnClickYes()
        {
            _clickOK?.Invoke();
            Hide();
        }

        /// <summary>Asks to quit; the box stays as it is.</summary>
        public void OnClickCancel() => AppServices.Current.Quit();

        private T Find<T>(string path) where T : class =>
            _cloneObject.Transform.Find(path)?.Owner.GetComponent<T>()
            ?? throw new InvalidOperationException($"The message box '{_cloneObject.Name}' has no {path} with a {typeof(T).Name}.");
    }
}
