namespace Orbitkin.Content.Editor;

/// <summary>
/// The level the editor opens at start: a planet, a rock, a teleport pipe and bubbles, one of them
/// holding two bubbles' worth (its diff), and a cluster of two bubbles under an empty group object.
/// </summary>
public static class SampleLevel
{
    public const string Text = """
        {
            "name": "Level Editor SceneGraph Root",
            "transform": {
                "_position": {
                    "x": 0.0,
                    "y": 0.0,
                    "z": 0.0
                },
                "_rotation": {
                    "x": 0.0,
                    "y": 0.0,
                    "z": 0.0,
                    "w": 1.0
                },
                "_scale": {
                    "x": 1.0,
                    "y": 1.0,
                    "z": 1.0
                }
            },
            "children": [
                {
                    "name": "Planet",
                    "transform": {
                        "_position": {
                            "x": -14.0,
                            "y": -12.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 1.0,
                            "y": 1.0,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-planet",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                },
                {
                    "name": "Rock",
                    "transform": {
                        "_position": {
                            "x": 0.0,
                            "y": -6.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 6.0,
                            "y": 3.0,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-rock",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                },
                {
                    "name": "TeleportPipe",
                    "transform": {
                        "_position": {
                            "x": -12.0,
                            "y": -4.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.1305262,
                            "w": 0.9914449
                        },
                        "_scale": {
                            "x": 1.0,
                            "y": 1.0,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-teleport-pipe",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                },
                {
                    "name": "Bubble",
                    "transform": {
                        "_position": {
                            "x": -4.0,
                            "y": 3.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 1.0,
                            "y": 1.0,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-bubble",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                },
                {
                    "name": "Bubble",
                    "transform": {
                        "_position": {
                            "x": 2.5,
                            "y": 4.5,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 1.5,
                            "y": 1.5,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-bubble",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [
                                "Orbitkin.Game.Actors.BubblePickup"
                            ],
                            "values": [
                                {
                                    "bubbleCount": {
                                        "$content": 2,
                                        "$type": "System.Int32"
                                    },
                                    "healthBonus": {
                                        "$content": 2,
                                        "$type": "System.Int32"
                                    }
                                }
                            ]
                        }
                    },
                    "components": []
                },
                {
                    "name": "Bubble",
                    "transform": {
                        "_position": {
                            "x": 9.0,
                            "y": 1.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 1.0,
                            "y": 1.0,
                            "z": 1.0
                        }
                    },
                    "children": [],
                    "metadata": {
                        "_fileId": "placeable-bubble",
                        "_assetBundlePath": null,
                        "_assetType": "Resource",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                },
                {
                    "name": "Bubble Cluster",
                    "transform": {
                        "_position": {
                            "x": 12.0,
                            "y": 6.0,
                            "z": 0.0
                        },
                        "_rotation": {
                            "x": 0.0,
                            "y": 0.0,
                            "z": 0.0,
                            "w": 1.0
                        },
                        "_scale": {
                            "x": 1.0,
                            "y": 1.0,
                            "z": 1.0
                        }
                    },
                    "children": [
                        {
                            "name": "Bubble",
                            "transform": {
                                "_position": {
                                    "x": 11.0,
                                    "y": 6.0,
                                    "z": 0.0
                                },
                                "_rotation": {
                                    "x": 0.0,
                                    "y": 0.0,
                                    "z": 0.0,
                                    "w": 1.0
                                },
                                "_scale": {
                                    "x": 1.0,
                                    "y": 1.0,
                                    "z": 1.0
                                }
                            },
                            "children": [],
                            "metadata": {
                                "_fileId": "placeable-bubble",
                                "_assetBundlePath": null,
                                "_assetType": "Resource",
                                "tags": [],
                                "componentDiff": {
                                    "components": [],
                                    "values": []
                                }
                            },
                            "components": []
                        },
                        {
                            "name": "Bubble",
                            "transform": {
                                "_position": {
                                    "x": 13.0,
                                    "y": 6.5,
                                    "z": 0.0
                                },
                                "_rotation": {
                                    "x": 0.0,
                                    "y": 0.0,
                                    "z": 0.0,
                                    "w": 1.0
                                },
                                "_scale": {
                                    "x": 1.0,
                                    "y": 1.0,
                                    "z": 1.0
                                }
                            },
                            "children": [],
                            "metadata": {
                                "_fileId": "placeable-bubble",
                                "_assetBundlePath": null,
                                "_assetType": "Resource",
                                "tags": [],
                                "componentDiff": {
                                    "components": [],
                                    "values": []
                                }
                            },
                            "components": []
                        }
                    ],
                    "metadata": {
                        "_fileId": "MetaData_NoGUIDPresent",
                        "_assetBundlePath": null,
                        "_assetType": "Instance",
                        "tags": [],
                        "componentDiff": {
                            "components": [],
                            "values": []
                        }
                    },
                    "components": []
                }
            ],
            "metadata": {
                "_fileId": "MetaData_NoGUIDPresent",
                "_assetBundlePath": null,
                "_assetType": "Instance",
                "tags": [],
                "componentDiff": {
                    "components": [],
                    "values": []
                }
            },
            "components": []
        }
        """;
}
