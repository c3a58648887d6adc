using System.Collections;
using Engine;

namespace HotUpdate;

// STUB (temporary, replaced by its owner): the loading screen and message box.
public class HotUpdateUI : Component
{
    public static HotUpdateUI? Instance { get; set; }

    public static void SetActive(bool enabled) => throw new NotImplementedException();

    public static IEnumerator StepToEnd() => throw new NotImplementedException();

    public class BtnData
    {
        public Action? callback;
        public string? text;
        public bool isHideOnClick = true;
    }

    public void ShowBox(string title, string content, BtnData[] btnDatas) => throw new NotImplementedException();
}
