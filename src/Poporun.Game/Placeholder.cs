namespace Poporun.Game;
