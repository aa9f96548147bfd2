namespace Brackenleap.Core;

// What the hub calls on objects that other parts of the game own. The hub finds the object by
// name, asks it for one of these, and skips quietly when either is missing, so a scene that
// lacks a panel or a timer never stops the run.

/// <summary>The continue panel's controller ("ContinuePanel").</summary>
public interface IContinueScreen
{
    void startContinueScreen();
}

/// <summary>The chasing darkness ("BugMonster").</summary>
public interface IDarkness
{
    void moveOffScreen();
}

/// <summary>The double-flowers timer on "ReferralController".</summary>
public interface IDoubleFlowersTimer
{
    void startDoubleFlowersTimerRemote();
}

/// <summary>The daily notification manager on "ReferralController".</summary>
public interface INotificationManager
{
    void setDailyNotification();
}

/// <summary>The objectives panel ("ObjectivesContainer").</summary>
public interface IObjectiveManager
{
    void randomizeObjectives();
}

/// <summary>The flower shop's owned markers; refreshed at once after an unlock when it sits on the hub's object.</summary>
public interface IShopOwnedMarkers
{
    void refreshButtons();
}

/// <summary>An animation that reacts to named triggers (the popups' "Popup").</summary>
public interface IPopupAnimator
{
    void SetTrigger(string name);
}
