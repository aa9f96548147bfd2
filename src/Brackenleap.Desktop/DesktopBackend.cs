namespace Brackenleap.Desktop;
