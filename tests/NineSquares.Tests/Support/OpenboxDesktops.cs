namespace NineSquares.Tests.Support;

/// <summary>
/// An openbox configuration with four desktops and the bindings of openbox's own default one that can
/// hide, move or cover a window: show desktop (Super+D), desktops 1–4 (Super+F1–F4), desktop left,
/// right, up and down (Ctrl+Alt+arrows), send to a desktop (Shift+Alt+arrows), lower and unfocus
/// (Alt+Escape), next window (Alt+Tab), the window menu (Alt+Space), a launcher that fails (Super+E: its
/// program is not there, so openbox opens its own "failed to execute" window), Alt+drag to move,
/// Alt+right-drag to resize and the wheel on the desktop to change desktops. Written to a file of its
/// own, so the test does not depend on the machine's openbox defaults.
/// </summary>
public static class OpenboxDesktops
{
    private const string Config = """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <focus><focusNew>yes</focusNew><followMouse>no</followMouse></focus>
          <desktops><number>4</number><firstdesk>1</firstdesk><popupTime>875</popupTime></desktops>
          <keyboard>
            <keybind key="W-d"><action name="ToggleShowDesktop"/></keybind>
            <keybind key="W-F1"><action name="GoToDesktop"><to>1</to></action></keybind>
            <keybind key="W-F2"><action name="GoToDesktop"><to>2</to></action></keybind>
            <keybind key="W-F3"><action name="GoToDesktop"><to>3</to></action></keybind>
            <keybind key="W-F4"><action name="GoToDesktop"><to>4</to></action></keybind>
            <keybind key="C-A-Left"><action name="GoToDesktop"><to>left</to><wrap>no</wrap></action></keybind>
            <keybind key="C-A-Right"><action name="GoToDesktop"><to>right</to><wrap>no</wrap></action></keybind>
            <keybind key="C-A-Up"><action name="GoToDesktop"><to>up</to><wrap>no</wrap></action></keybind>
            <keybind key="C-A-Down"><action name="GoToDesktop"><to>down</to><wrap>no</wrap></action></keybind>
            <keybind key="S-A-Left"><action name="SendToDesktop"><to>left</to><wrap>no</wrap></action></keybind>
            <keybind key="S-A-Right"><action name="SendToDesktop"><to>right</to><wrap>no</wrap></action></keybind>
            <keybind key="A-Escape"><action name="Lower"/><action name="FocusToBottom"/><action name="Unfocus"/></keybind>
            <keybind key="A-space"><action name="ShowMenu"><menu>client-menu</menu></action></keybind>
            <keybind key="A-Tab"><action name="NextWindow"><finalactions><action name="Focus"/><action name="Raise"/><action name="Unshade"/></finalactions></action></keybind>
            <keybind key="C-A-Tab"><action name="NextWindow"><panels>yes</panels><desktop>yes</desktop><finalactions><action name="Focus"/><action name="Raise"/><action name="Unshade"/></finalactions></action></keybind>
            <keybind key="W-e"><action name="Execute"><command>ns-no-such-file-manager</command></action></keybind>
            <keybind key="A-F4"><action name="Close"/></keybind>
          </keyboard>
          <mouse>
            <context name="Frame">
              <mousebind button="A-Left" action="Press"><action name="Focus"/><action name="Raise"/></mousebind>
              <mousebind button="A-Left" action="Drag"><action name="Move"/></mousebind>
              <mousebind button="A-Right" action="Drag"><action name="Resize"/></mousebind>
            </context>
            <context name="Client">
              <mousebind button="Left" action="Press"><action name="Focus"/><action name="Raise"/></mousebind>
            </context>
            <context name="Root">
              <mousebind button="Up" action="Click"><action name="GoToDesktop"><to>previous</to></action></mousebind>
              <mousebind button="Down" action="Click"><action name="GoToDesktop"><to>next</to></action></mousebind>
              <mousebind button="Right" action="Press"><action name="ShowMenu"><menu>root-menu</menu></action></mousebind>
            </context>
          </mouse>
        </openbox_config>
        """;

    /// <summary>Writes the configuration into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder)
    {
        var path = Path.Combine(folder, "rc.xml");
        File.WriteAllText(path, Config);
        return path;
    }
}
