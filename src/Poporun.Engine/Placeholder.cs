namespace Poporun.Engine;
