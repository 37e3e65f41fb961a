namespace Valnesia;

public sealed class Stage8 : UnbuiltStage
{
}
